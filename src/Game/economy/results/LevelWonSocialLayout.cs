using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The results screen's social row (like the page, share the game, follow the account) and the player's total
/// score, which the results just raised: the row comes in with the buttons, the total in the top corner.
/// </summary>
public static class LevelWonSocialLayout
{
    public static void Build(RectTransform column, GameObject buttonsPanel, UiKit ui, LevelWonUIController screen)
    {
        var row = UiKit.Child(buttonsPanel.Transform, "SocialButtons");
        UiKit.Place(row, UiKit.Top, new Vector2(0, 80), new Vector2(940, 80));
        (string name, string key, Action click)[] buttons =
        {
            ("btnLike", "MenuLike", screen.btnLike_Click),
            ("btnShare", "MenuShare", screen.btnShare_Click),
            ("btnFollow", "MenuInstagram", screen.btnFollow_Click),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = ui.Button(row.Transform, buttons[i].name, buttons[i].key, UiKit.Center, new Vector2((i - 1) * 315, 0), new Vector2(295, 80), ButtonStyle.Secondary);
            b.OnClick.AddListener(buttons[i].click);
            if (b.Transform.Find("Label")?.GameObject.GetComponent<RichText>() is { } t)
            {
                t.FontSize = 40;
                t.MinFontSize = 20;
                t.WordWrap = false;
            }
        }
        TotalScore(column, ui);
    }

    // A badge in the top corner, as the menu shows the coins; kept current every frame, since the results credit
    // the score on their first frame.
    private static void TotalScore(RectTransform column, UiKit ui)
    {
        var box = UiKit.Child(column.Transform, "TotalScore");
        UiKit.Place(box, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(300, 120), new Vector2(1, 1));
        var bg = box.AddComponent<Image>();
        bg.Color = UiArt.RowTint;
        bg.RaycastTarget = false;
        var caption = ui.Label(box.Transform, "TotalScoreLabel", "TotalScore", 30, color: UiArt.TextDim);
        UiKit.Place(caption.GameObject, UiKit.Top, new Vector2(0, -8), new Vector2(280, 44), UiKit.Top);
        var value = ui.Label(box.Transform, "txtTotalScore", "0", 46, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(value.GameObject, UiKit.Bottom, new Vector2(0, 8), new Vector2(280, 64), UiKit.Bottom);
        caption.RaycastTarget = false;
        value.RaycastTarget = false;
        box.AddComponent<ScorePanelControllerRichText>().txtScore = value;
    }
}
