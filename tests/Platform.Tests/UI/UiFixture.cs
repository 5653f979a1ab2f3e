using System.Numerics;
using ZV.Platform.Hosting;
using ZV.Platform.UI;

namespace ZV.Platform.Tests.UI;

/// <summary>A headless world with a screen of a chosen size and a root canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920, float match = 0f)
    {
        Host = new HeadlessHost();
        World.ScreenWidth = width;
        World.ScreenHeight = height;
        Canvas = NewCanvas("Canvas", 0, match);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }

    public Canvas NewCanvas(string name, int order, float match = 0f)
    {
        var c = World.CreateObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        c.MatchWidthOrHeight = match;
        return c;
    }

    /// <summary>An image placed by anchor point, offset and size under a parent.</summary>
    public Image Box(string name, Component parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var img = parent.GameObject.CreateChild(name).AddComponent<Image>();
        img.RectTransform.Place(anchor, offset, size);
        return img;
    }

    public void Frame() => Host.Frame();

    public void Tap(Vector2 p, int id = 0)
    {
        Host.PointerDown(p, id);
        Host.PointerUp(p, id);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
