namespace ZV.Game.UI;

/// <summary>
/// The menu's scores panel. The games service's lists open above it and close on the back key themselves: the
/// key that closes a list leaves the panel open.
/// </summary>
public class GlobalScoresPopupController : PopupController
{
    private bool _listOpenLastFrame;

    protected override void Update()
    {
        if (!_listOpenLastFrame) base.Update();
    }

    protected override void LateUpdate() => _listOpenLastFrame = ListOpen();

    private bool ListOpen() => World.Services.Get<ZV.Game.Native.Overlay.NativeOverlay>() is { } o && o.Exists() && o.Lists.IsOpen;
}
