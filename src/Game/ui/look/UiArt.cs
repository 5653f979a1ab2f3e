using ZV.Platform.Rendering;

namespace ZV.Game.UI;

/// <summary>The shared look: the built-in UI images and the colours every screen uses.</summary>
public static class UiArt
{
    public static readonly Color Text = new(1f, 0.97f, 0.92f, 1);
    public static readonly Color TextDim = new(0.80f, 0.76f, 0.90f, 1);
    public static readonly Color Accent = new(1f, 0.78f, 0.25f, 1);
    public static readonly Color PanelTint = new(1, 1, 1, 0.96f);
    public static readonly Color Shade = new(0.02f, 0.01f, 0.05f, 0.72f);
    public static readonly Color RowTint = new(0.16f, 0.10f, 0.28f, 0.85f);

    /// <summary>Where the resources are looked up; null searches beside the program and up from the working folder.</summary>
    public static string? ResourcesRoot { get; set; }

    /// <summary>A built-in image by path without extension ("ui/panel"), or null when it is missing.</summary>
    public static Sprite? Resource(string path) => GameSkinLoader.Resource(path, ResourcesRoot, ZV.Platform.Engine.CurrentOrNull?.Log);

    public static Sprite? Ui(string name) => Resource("ui/" + name);

    /// <summary>Labels: a warm face colour and a soft shadow under the glyphs.</summary>
    public static Material LabelMaterial(Color? face = null)
    {
        var m = new Material("UILabel");
        m.SetColor("_FaceColor", face ?? Text);
        m.SetColor("_UnderlayColor", new Color(0.05f, 0.0f, 0.10f, 0.7f));
        return m;
    }
}
