namespace ZV.Platform.UI;

/// <summary>Marks a screen's main action: the focus goes there first when keys take over the screen.</summary>
public sealed class DefaultFocus : Component
{
}
