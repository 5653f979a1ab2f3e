using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>The search row of the own-song list: the search box on the left, the sort button on the right.</summary>
public static class SongListSearchLayout
{
    /// <summary>Column units from the top where the list starts when the search row is shown.</summary>
    public const float ListTopWithSearch = 560;

    public static SongListSearch Build(RectTransform column, UiKit ui)
    {
        var row = UiKit.Child(column.Transform, "SearchRow");
        UiKit.Place(row, UiKit.Top, new Vector2(0, -440), new Vector2(SongListLayout.ListWidth - 20, 100), new Vector2(0.5f, 1));
        var search = row.AddComponent<SongListSearch>();
        var field = TextFieldLook.Build(ui, row.Transform, "txtSearch", "SearchSongsHint", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(640, 100));
        // A button on the box, so a click (or a drive script's "click txtSearch") focuses it.
        field.GameObject.AddComponent<Button>().TargetGraphic = field.GameObject.GetComponent<Image>();
        search.field = field;
        var sort = ui.Button(row.Transform, "btnSort", "SortByTitle", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(320, 100), ButtonStyle.Secondary);
        search.sortButton = sort;
        search.sortLabel = sort.GameObject.GetComponentInChildren<RichText>();
        search.sortLocalized = search.sortLabel?.GameObject.GetComponent<LocalizedRichText>();
        return search;
    }
}
