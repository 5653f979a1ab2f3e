using ZV.Platform;

namespace ZV.Desktop.Rendering;

/// <summary>Draws one frame of a world's drawing data into the current raylib target.</summary>
public interface IWorldRenderer
{
    void Draw(World world, int width, int height);
}
