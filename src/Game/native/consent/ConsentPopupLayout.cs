using ZV.Platform.UI;

namespace ZV.Game.Native;

/// <summary>The consent popup of the start scene: a panel with the explanation, the accept button and the policy link.</summary>
public static class ConsentPopupLayout
{
    /// <summary>Builds the popup under <paramref name="column"/> and sets it on <paramref name="gdpr"/>.</summary>
    public static GameObject Build(UiKit ui, RectTransform column, GdprController gdpr)
    {
        var popup = UiKit.Child(column.Transform, "ConsentPopup");
        popup.GetComponent<RectTransform>()!.Stretch();
        // The shade covers the whole window, the stage beside the column of a wide one too.
        popup.AddComponent<WindowFill>();
        var shade = popup.AddComponent<Image>();
        shade.Color = UiArt.Shade;

        var panel = ui.Panel(popup.Transform, "Panel", UiKit.Center, new Vector2(0, -40), new Vector2(920, 1120));
        var title = ui.Label(panel.Transform, "Title", "ConsentTitle", 70, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -110), new Vector2(780, 120));
        var text = ui.Label(panel.Transform, "Message", "ConsentText", 44, TextAnchor.UpperCenter);
        text.LineSpacing = 1.15f;
        // From under a two-line title down to the accept button: a long text (Russian) shrinks instead of
        // running on behind the button.
        UiKit.Place(text.GameObject, UiKit.Top, new Vector2(0, -250), new Vector2(780, 410));

        var accept = ui.Button(panel.Transform, "AcceptAndPlay", "AcceptAndPlay", UiKit.Bottom, new Vector2(0, 260), new Vector2(680, 180), ButtonStyle.Positive);
        accept.OnClick.AddListener(gdpr.AcceptAndPlay_Click);
        var policy = ui.Button(panel.Transform, "PrivacyPolicy", "PrivacyPolicy", UiKit.Bottom, new Vector2(0, 90), new Vector2(560, 130), ButtonStyle.Secondary);
        policy.OnClick.AddListener(gdpr.PrivacyPolicy_Click);

        gdpr.popupContainer = popup;
        return popup;
    }
}
