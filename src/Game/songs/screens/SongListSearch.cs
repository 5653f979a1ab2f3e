using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// The own-song list's search box and sort button: typing narrows the list at once, the button steps through
/// the orders (title, artist, length, newest first, best score first). The order is kept in the stored
/// setting "SongListSort"; the search starts empty.
/// </summary>
public sealed class SongListSearch : BaseBehaviour
{
    public const string SortSettingKey = "SongListSort";
    private static readonly string[] SortKeys = { "SortByTitle", "SortByArtist", "SortByDuration", "SortByDateAdded", "SortByBestScore" };

    public TextField? field;
    public Button? sortButton;
    public RichText? sortLabel;
    /// <summary>The sort label's localiser: it must show the chosen order's key when it starts.</summary>
    public LocalizedRichText? sortLocalized;
    /// <summary>Called when the songs shown change (the screen loads the list again).</summary>
    public Action? onChanged;

    public SongListFilter Filter { get; } = new();

    private LocalSongDataBase? m_localSongsDataBase;

    public void Construct([InjectOptional] LocalSongDataBase? localSongsDataBase = null) => m_localSongsDataBase = localSongsDataBase;

    /// <summary>Lists the files the last search could not use at the end of <paramref name="list"/>.</summary>
    public void ShowUnusable(SongListControllerTemp list) =>
        UnusableSongsFooter.Show(list, m_localSongsDataBase?.Unusable ?? Array.Empty<UnusableSong>(), k => m_localizationManager?.GetText(k) ?? k);

    protected override void Start()
    {
        int stored = World.Settings.GetInt(SortSettingKey, 0);
        Filter.Sort = Enum.IsDefined(typeof(SongSortKey), stored) ? (SongSortKey)stored : SongSortKey.Title;
        ShowSort();
    }

    protected override void OnEnable()
    {
        if (field != null) field.Changed += OnTyped;
        sortButton?.OnClick.AddListener(NextSort);
    }

    protected override void OnDisable()
    {
        if (field != null) field.Changed -= OnTyped;
        sortButton?.OnClick.RemoveListener(NextSort);
    }

    private void OnTyped(string text)
    {
        Filter.Query = text;
        onChanged?.Invoke();
    }

    public void NextSort()
    {
        Filter.Sort = (SongSortKey)(((int)Filter.Sort + 1) % SortKeys.Length);
        World.Settings.SetInt(SortSettingKey, (int)Filter.Sort);
        World.Settings.Save();
        ShowSort();
        onChanged?.Invoke();
    }

    private void ShowSort()
    {
        var key = SortKeys[(int)Filter.Sort];
        if (sortLocalized != null) sortLocalized.key = key;
        if (sortLabel != null) sortLabel.Text = m_localizationManager?.GetText(key) ?? key;
    }

    /// <summary>The songs to show of <paramref name="songs"/>, filtered and ordered.</summary>
    public List<PlaylistTrackData> Apply(List<PlaylistTrackData> songs) =>
        Filter.Apply(songs, m_saveData.PlayerValues.lstLocalSongs, m_saveData.PlayerValues.difficultySelected);
}
