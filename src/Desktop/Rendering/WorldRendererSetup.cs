using ZV.Platform;
using ZV.Platform.UI;

namespace ZV.Desktop.Rendering;

/// <summary>The window's renderer, with its fonts offered to the world as the text measurer.</summary>
internal static class WorldRendererSetup
{
    public static WorldRenderer Create(World world)
    {
        var renderer = new WorldRenderer(world.Log);
        world.Services.Set<ITextMeasurer>(new FontTextMeasurer(renderer.Fonts));
        return renderer;
    }
}
