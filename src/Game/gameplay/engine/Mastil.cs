namespace ZV.Engine.Config;

/// <summary>The fretboard: one lane object per lane, indexed by lane; a lane's world X is the X of its notes.</summary>
public class BaseMastil : ZV.Platform.Component
{
    public BaseString[] Strings = Array.Empty<BaseString>();
}

/// <summary>Marks a lane object of the fretboard.</summary>
public class BaseString : ZV.Platform.Component
{
}

/// <summary>Marks a note object.</summary>
public class Basenote : ZV.Platform.Component
{
}
