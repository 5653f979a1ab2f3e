namespace ZV.Game.Framework;

/// <summary>The last address the game tried to open and whether the system opened it (a reward for following depends on it).</summary>
public sealed class LinkOpenResult
{
    public string Address = "";
    public bool Opened;
    public int Frame = -1;

    public static LinkOpenResult Of(World world)
    {
        var r = world.Services.Get<LinkOpenResult>();
        if (r == null) world.Services.Set(r = new LinkOpenResult());
        return r;
    }

    /// <summary>Whether an address was opened during this frame.</summary>
    public static bool OpenedThisFrame(World world) => Of(world) is { Opened: true } r && r.Frame == world.Time.FrameCount;
}
