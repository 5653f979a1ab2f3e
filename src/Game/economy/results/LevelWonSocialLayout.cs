using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The results screen's social row (like the page, share the game, follow the account) and the player's total
/// score, which the results just raised. Both come in with the buttons, after the counters.
/// </summary>
public static class LevelWonSocialLayout
{
    public static void Build(RectTransform column, GameObject buttonsPanel, UiKit ui, LevelWonUIController screen)
    {
        var row = UiKit.Child(buttonsPanel.Transform, "SocialButtons");
        UiKit.Place(row, UiKit.Top, new Vector2(0, 45), new Vector2(940, 84));
        (string name, string key, Action click)[] buttons =
        {
            ("btnLike", "MenuLike", screen.btnLike_Click),
            ("btnShare", "MenuShare", screen.btnShare_Click),
            ("btnFollow", "MenuInstagram", screen.btnFollow_Click),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = ui.Button(row.Transform, buttons[i].name, buttons[i].key, UiKit.Center, new Vector2((i - 1) * 315, 0), new Vector2(295, 84), ButtonStyle.Secondary);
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

    // Kept current every frame: the results credit the score on their first frame.
    private static void TotalScore(RectTransform column, UiKit ui)
    {
        var box = UiKit.Child(column.Transform, "TotalScore");
        UiKit.Place(box, UiKit.Top, new Vector2(0, -1300), new Vector2(940, 56));
        var caption = ui.Label(box.Transform, "TotalScoreLabel", "TotalScore", 36, TextAnchor.MiddleRight, color: UiArt.TextDim);
        UiKit.Place(caption.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-12, 0), new Vector2(460, 56), new Vector2(1, 0.5f));
        var value = ui.Label(box.Transform, "txtTotalScore", "0", 40, TextAnchor.MiddleLeft, bold: true, color: UiArt.Text, literal: true);
        UiKit.Place(value.GameObject, new Vector2(0.5f, 0.5f), new Vector2(12, 0), new Vector2(460, 56), new Vector2(0, 0.5f));
        caption.RaycastTarget = false;
        value.RaycastTarget = false;
        box.AddComponent<ScorePanelControllerRichText>().txtScore = value;
    }
}
