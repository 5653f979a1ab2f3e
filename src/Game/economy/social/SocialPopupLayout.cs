/*
 * Builds the social popup's object tree in code and hands back its controller. Build puts Popup
 * and SocialPopupController on the same root object, hangs the panel from the column that
 * PopupScreen returns, and routes every button's click to a controller method, so the layout keeps
 * no state of its own.
 */
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>The social popup scene: a title, a line on what the pages bring, the three social buttons and Close.</summary>
public static class SocialPopupLayout
{
    public static SocialPopupController Build(Scene scene, UiKit ui)
    {
        SceneWiring.Context<SocialPopupInstaller>(scene);
        var root = scene.CreateObject("SocialPopupCanvas");
        var column = ui.PopupScreen(root, 5);
        var popup = root.AddComponent<Popup>();
        var ctl = root.AddComponent<SocialPopupController>();
        // btnClose_Click returns at once while this field is null, so without the assignment Close
        // would do nothing.
        ctl.popup = popup;
        var panel = ui.Panel(column.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(880, 1320));
        var title = ui.Label(panel.Transform, "Title", "FollowUs", 70, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -110), new Vector2(760, 120));
        var text = ui.Label(panel.Transform, "Message", "FollowUsText", 44);
        UiKit.Place(text.GameObject, UiKit.Top, new Vector2(0, -270), new Vector2(760, 170));
        (string name, string key, Action click, ButtonStyle style)[] buttons =
        {
            ("btnFollow", "MenuInstagram", ctl.btnFollow_Click, ButtonStyle.Positive),
            ("btnLike", "MenuLike", ctl.btnLike_Click, ButtonStyle.Primary),
            ("btnShare", "MenuShare", ctl.btnShare_Click, ButtonStyle.Primary),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, key, click, style) = buttons[i];
            // Rows follow the array order, 155 apart and 130 high, which leaves a gap of 25: y is
            // -450, then -605, then -760.
            ui.Button(panel.Transform, name, key, UiKit.Top, new Vector2(0, -450 - i * 155), new Vector2(620, 130), style).OnClick.AddListener(click);
        }
        ui.Button(panel.Transform, "btnClose", "Close", UiKit.Bottom, new Vector2(0, 130), new Vector2(460, 130), ButtonStyle.Secondary)
            .OnClick.AddListener(ctl.btnClose_Click);
        return ctl;
    }
}
