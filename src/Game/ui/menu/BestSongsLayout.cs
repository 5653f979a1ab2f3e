/*
 * Builds the object tree that BestSongsPanel fills, top down in one box: the total score line, a
 * heading, a fixed number of song rows and a message for an empty list. Row labels start blank,
 * and their references go into the panel's arrays, where one index means the same row throughout.
 * Offsets are fixed distances from the box's top, so a changed height has to be carried into the
 * offsets below it.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The scores panel's lower half: the total score, then the best songs with difficulty, score and stars.</summary>
public static class BestSongsLayout
{
    public static BestSongsPanel Build(Transform panel, UiKit ui, float top)
    {
        var box = UiKit.Child(panel, "BestSongs");
        // Room for the 150 units above the rows plus 104 per row: with 5 rows, 670.
        UiKit.Place(box, UiKit.Top, new Vector2(0, top), new Vector2(760, 150 + BestSongsPanel.Rows * 104), UiKit.Top);
        var list = box.AddComponent<BestSongsPanel>();

        var total = UiKit.Child(box.Transform, "TotalScore");
        UiKit.Place(total, UiKit.Top, Vector2.Zero, new Vector2(760, 64), UiKit.Top);
        var caption = ui.Label(total.Transform, "TotalScoreLabel", "TotalScore", 40, TextAnchor.MiddleLeft, color: UiArt.TextDim);
        UiKit.Place(caption.GameObject, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(420, 64), new Vector2(0, 0.5f));
        var value = ui.Label(total.Transform, "txtTotalScore", "0", 48, TextAnchor.MiddleRight, bold: true, color: UiArt.Accent, literal: true);
        UiKit.Place(value.GameObject, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(340, 64), new Vector2(1, 0.5f));
        total.AddComponent<ScorePanelControllerRichText>().txtScore = value;

        var heading = ui.Label(box.Transform, "BestSongsTitle", "BestSongs", 40, TextAnchor.MiddleLeft, bold: true, color: UiArt.Text);
        UiKit.Place(heading.GameObject, UiKit.Top, new Vector2(0, -80), new Vector2(760, 60), UiKit.Top);

        int n = BestSongsPanel.Rows;
        list.rows = new GameObject?[n];
        list.titles = new RichText?[n];
        list.details = new RichText?[n];
        list.stars = new StarTrackBar?[n];
        for (int i = 0; i < n; i++)
        {
            var row = UiKit.Child(box.Transform, "BestSong" + i);
            // Rows are 96 high at a pitch of 104, which leaves 8 between them; row 4 starts at
            // -566 and ends at -662, inside the 670 of the box.
            UiKit.Place(row, UiKit.Top, new Vector2(0, -150 - i * 104), new Vector2(760, 96), UiKit.Top);
            var bg = row.AddComponent<Image>();
            bg.Color = UiArt.RowTint;
            bg.RaycastTarget = false;
            var title = ui.Label(row.Transform, "Title", "", 36, TextAnchor.MiddleLeft, bold: true, color: UiArt.Text, literal: true);
            UiKit.Place(title.GameObject, new Vector2(0, 1), new Vector2(20, -4), new Vector2(560, 48), new Vector2(0, 1));
            // Kept on one line, a long title shrinks through Label's best fit, down to half of 36,
            // instead of wrapping.
            title.WordWrap = false;
            var detail = ui.Label(row.Transform, "Detail", "", 30, TextAnchor.MiddleLeft, color: UiArt.TextDim, literal: true);
            UiKit.Place(detail.GameObject, new Vector2(0, 0), new Vector2(20, 4), new Vector2(560, 42), new Vector2(0, 0));
            title.RaycastTarget = detail.RaycastTarget = false;
            list.rows[i] = row;
            list.titles[i] = title;
            list.details[i] = detail;
            list.stars[i] = StarBarLayout.Build(row.Transform, "Stars", new Vector2(1, 0.5f), new Vector2(-16, 0), 50, 56, new Vector2(1, 0.5f));
        }
        // Overlaps the first row's place; BestSongsPanel.Refresh shows it only when there are no
        // lines, and hides the rows then.
        var empty = ui.Label(box.Transform, "BestSongsEmpty", "BestSongsEmpty", 36, color: UiArt.TextDim);
        UiKit.Place(empty.GameObject, UiKit.Top, new Vector2(0, -160), new Vector2(760, 90), UiKit.Top);
        list.emptyText = empty;
        return list;
    }
}
