using ZV.Platform;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Draws a world into the window. The host calls it once per frame from the world's Draw event, between
/// raylib's BeginDrawing and EndDrawing, after clearing the screen. A renderer that also implements
/// IDisposable is disposed while the window (and its GL context) still exists.
/// </summary>
public interface IWorldRenderer
{
    void Draw(World world, int width, int height);
}
