/*
 * Hands the song screen's existing children their wide places through WideLayout and builds the
 * details panel that goes beside the list. Apply looks up the children, has Panel create the
 * details, and subscribes to Switched to fit the list viewport itself: FitWide for wide,
 * SongListLayout.FitList for portrait. Children are found by name, so the screen must be built
 * before Apply runs. The class keeps no state; the handler captures the viewport, the search row
 * and the list.
 */
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// The song list on a wide window: a taller list on the left, and on the right the difficulties, the selected
/// song's details and Play (and, for own songs, Add and Search).
/// </summary>
public static class SongListWideLayout
{
    /// <summary>
    /// Both are fractions of the parent's width and mark the centres of the two halves, 0.45 apart.
    /// The list is 1500 wide and the panel 1300, so in one parent they need 750 + 650 = 1400 units
    /// between centres, a width of about 3112, to stay clear of each other.
    /// </summary>
    public const float ListX = 0.28f;
    public const float PanelX = 0.73f;
    /// <summary>Units of the column above and below the wide list.</summary>
    public const float ListTop = 250, ListBottom = 170;

    public static SongDetailsPanel Apply(RectTransform column, UiKit ui, SongListControllerTemp list)
    {
        var wide = WideLayout.Of(column);
        var c = column.Transform;
        // An anchor Y of 1 measures from the top edge, so negative offsets go down; an anchor Y of
        // 0 measures up from the bottom. A child missing under its name comes through as null.
        wide.Move(c.Find("Heading")?.GameObject, new Vector2(ListX, 1), new Vector2(0, -130), new Vector2(900, 130));
        wide.Move(c.Find("EmptyListHint")?.GameObject, new Vector2(ListX, 1), new Vector2(0, -520));
        wide.Move(c.Find("PanelDifficulty")?.GameObject, new Vector2(PanelX, 1), new Vector2(0, -150), pivot: new Vector2(0.5f, 1));
        // Play and Practice side by side under the details, as in portrait.
        foreach (var child in new[] { c.Find("btnPlay"), c.Find("btnPractice") })
            if (child?.GameObject.GetComponent<RectTransform>() is { } rt)
                wide.Move(rt, new Vector2(PanelX, 0), new Vector2(rt.AnchoredPosition.X, 170));
        // Add and Refresh mirror each other 235 units either side of the panel's centre, 200 above
        // the Play row at 170.
        wide.Move(c.Find("btnAdd")?.GameObject, new Vector2(PanelX, 0), new Vector2(-235, 370));
        wide.Move(c.Find("btnRefresh")?.GameObject, new Vector2(PanelX, 0), new Vector2(235, 370));
        // Own songs: the search box and sort sit at the head of the list.
        var searchRow = c.Find("SearchRow")?.GameObject;
        // With its pivot on the top edge, the row starts exactly ListTop below the top, where the
        // list would start without it; FitWide then moves the list down.
        wide.Move(searchRow, new Vector2(ListX, 1), new Vector2(0, -ListTop), pivot: new Vector2(0.5f, 1));
        var panel = Panel(column, ui, list);
        wide.WideOnly(panel.GameObject);
        if (list.scrollTracks?.Viewport is { } viewport)
        {
            var vrt = viewport;
            // The row's ActiveSelf and the list's portrait margins are read at each switch, so
            // changes made after Apply still count.
            wide.Switched += isWide =>
            {
                if (isWide) FitWide(vrt, searchRow != null && searchRow.ActiveSelf);
                else
                {
                    // FitWide moved the horizontal anchor to ListX, so it goes back to the middle
                    // before the portrait fit.
                    vrt.AnchorMin = new Vector2(0.5f, 0);
                    vrt.AnchorMax = new Vector2(0.5f, 1);
                    vrt.Pivot = new Vector2(0.5f, 0.5f);
                    SongListLayout.FitList(vrt, list.PortraitBottom, list.PortraitTop);
                }
            };
        }
        return panel;
    }

    /// <summary>The list from under the heading to near the bottom of the left half.</summary>
    public static void FitWide(RectTransform viewport, bool underSearch = false)
    {
        // With search, the list drops by as much as the search row pushes it down in portrait.
        float top = ListTop + (underSearch ? SongListSearchLayout.ListTopWithSearch - SongListLayout.ListTop : 0);
        viewport.AnchorMin = new Vector2(ListX, 0);
        viewport.AnchorMax = new Vector2(ListX, 1);
        viewport.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors stretch vertically, so the Y size is relative to the parent: with no search,
        // top 250 and bottom 170 give -420, the parent's height less both margins.
        viewport.SizeDelta = new Vector2(1500, -(top + ListBottom));
        // Unequal margins shift the centre by half their difference: (170 - 250) / 2 = -40, which
        // leaves exactly 250 above and 170 below.
        viewport.AnchoredPosition = new Vector2(0, (ListBottom - top) / 2f);
    }

    /// <summary>
    /// Creates the panel's parts and hands each to SongDetailsPanel, with the song texts still
    /// empty. Most parts hang from the top left corner, with X to the right and negative Y down.
    /// Both margins are 70: the text column runs from 530 to 1230 of 1300.
    /// </summary>
    private static SongDetailsPanel Panel(RectTransform column, UiKit ui, SongListControllerTemp list)
    {
        var panel = ui.Panel(column.Transform, "SongDetails", new Vector2(PanelX, 0.5f), new Vector2(0, 140), new Vector2(1300, 860));
        panel.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var details = panel.GameObject.AddComponent<SongDetailsPanel>();
        details.list = list;
        var p = panel.GameObject;

        // The art: a sleeve in the song's own colour with a disc on it.
        var sleeve = UiKit.Child(p.Transform, "Art");
        UiKit.Place(sleeve, new Vector2(0, 1), new Vector2(70, -70), new Vector2(420, 420), new Vector2(0, 1));
        var si = sleeve.AddComponent<Image>();
        // The art is decoration, so it must not catch pointer input.
        si.RaycastTarget = false;
        details.art = si;
        var disc = UiKit.Child(sleeve.Transform, "Disc");
        UiKit.Place(disc, UiKit.Center, Vector2.Zero, new Vector2(320, 320));
        var di = disc.AddComponent<Image>();
        di.Sprite = ZV.Game.Gameplay.GameSceneArt.Ring("song_disc", new Color(0.1f, 0.08f, 0.14f, 1), 256);
        di.RaycastTarget = false;
        details.artNote = di;

        details.title = UiKit.TextLabel(p, "Title", "", new Vector2(0, 1), new Vector2(530, -80), new Vector2(700, 110), 70, UiArt.Text, bold: true,
            align: TextAnchor.MiddleLeft, bestFit: true, pivot: new Vector2(0, 1), minFontSize: 36);
        details.subtitle = UiKit.TextLabel(p, "Style", "", new Vector2(0, 1), new Vector2(530, -200), new Vector2(700, 70), 46, UiArt.TextDim,
            align: TextAnchor.MiddleLeft, bestFit: true, pivot: new Vector2(0, 1));
        details.difficulty = UiKit.TextLabel(p, "Difficulty", "", new Vector2(0, 1), new Vector2(530, -290), new Vector2(700, 70), 50, UiArt.Accent, bold: true,
            align: TextAnchor.MiddleLeft, bestFit: true, pivot: new Vector2(0, 1));
        details.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = UiKit.Child(p.Transform, "Star" + i);
            // Stars are 90 wide at a step of 100, so they start at 530, 630 and 730 with gaps of
            // 10.
            UiKit.Place(s, new Vector2(0, 1), new Vector2(530 + i * 100, -380), new Vector2(90, 90), new Vector2(0, 1));
            var img = s.AddComponent<Image>();
            img.Sprite = SongIcons.Star;
            img.RaycastTarget = false;
            details.stars[i] = img;
        }
        details.best = UiKit.TextLabel(p, "BestScore", "", new Vector2(0, 1), new Vector2(70, -560), new Vector2(1160, 90), 58, UiArt.Text, bold: true,
            align: TextAnchor.MiddleLeft, bestFit: true, pivot: new Vector2(0, 1));
        details.notes = UiKit.TextLabel(p, "NoteCounts", "", new Vector2(0, 1), new Vector2(70, -680), new Vector2(1160, 80), 46, UiArt.TextDim,
            align: TextAnchor.MiddleLeft, bestFit: true, pivot: new Vector2(0, 1), minFontSize: 26);
        details.hint = UiKit.TextLabel(p, "NoSelection", ui.T("SongPickOne"), UiKit.Center, new Vector2(0, -100), new Vector2(1100, 200), 50, UiArt.TextDim,
            wrap: true, bestFit: true);
        return details;
    }
}
