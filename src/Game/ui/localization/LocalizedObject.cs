using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>Base of the components that take their content from the language tables by key.</summary>
public abstract class LocalizedObject : Component
{
    public string key = "";
    protected ILocalizationManager? m_localizationManager;

    public void Construct(ILocalizationManager localizationManager) => m_localizationManager = localizationManager;
}

/// <summary>On a plain text: the key's text replaces the authored one when the tables have it.</summary>
public class LocalizedText : LocalizedObject
{
    protected override void Start()
    {
        var t = GetComponent<Text>();
        var v = m_localizationManager?.GetLocalizedValue(key) ?? "";
        if (t != null && v.Length > 0) t.Text = v;
    }
}

/// <summary>On a rich text: the key's text, then the language's font.</summary>
public class LocalizedRichText : LocalizedObject
{
    protected override void Start()
    {
        var t = GetComponent<RichText>();
        if (t == null || m_localizationManager == null) return;
        var v = m_localizationManager.GetLocalizedValue(key);
        if (v.Length > 0) t.Text = v;
        m_localizationManager.SetFont(t);
    }
}

/// <summary>On an image: the sprite at the key's path with "{lang}" replaced, when the resources have it.</summary>
public class LocalizedUIImage : LocalizedObject
{
    /// <summary>Loads a sprite from the built-in resources by path (without extension); null when absent.</summary>
    public Func<string, ZV.Platform.Rendering.Sprite?>? LoadSprite;

    protected override void Awake()
    {
        var path = LocalizationManager.Format(key);
        World.Log.Info("Resource Path: " + path);
        var sprite = (LoadSprite ?? UiArt.Resource)(path);
        var img = GetComponent<Image>();
        if (sprite != null && img != null) img.Sprite = sprite;
    }
}
