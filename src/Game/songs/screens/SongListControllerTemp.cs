using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// The scrolling list of songs: one item per song, one selected at a time, the selection kept across reloads.
/// A list longer than <see cref="WindowedFrom"/> songs (a big own library) builds only the rows in view and a
/// few around them, and binds them to other songs as it scrolls; spacers above and below keep its full height.
/// </summary>
public class SongListControllerTemp : Component
{
    public PlaylistTrackData? SelectedTrack;
    public Transform? SongListTracksParent;
    public SongToggleGroup? ToggleGroup;
    public ScrollView? scrollTracks;
    /// <summary>Placed after the last song (the house banner's slot).</summary>
    public GameObject? bannerSlot;
    /// <summary>Where the list ends above the column's bottom in a portrait window (the mode's buttons sit below).</summary>
    public float PortraitBottom = SongListLayout.ListBottomClassic;
    public float PortraitTop = SongListLayout.ListTop;
    private SongTrackScript.Factory m_tracksFactory = null!;
    private ISaveData m_saveData = null!;
    private readonly List<SongTrackScript> _items = new();
    // Windowed lists: every song, the first one bound to a row, the spacers standing in for the rows not built.
    public const int WindowedFrom = 60;
    private const int WindowMargin = 3;
    private List<PlaylistTrackData> _songs = new();
    private bool _windowed;
    private int _first = -1;
    private GameObject? _topSpacer, _bottomSpacer;

    public Action<SongTrackScript>? OnTrackSelected;
    public Action<SongTrackScript>? OnTrackUnselected;

    /// <summary>The rows built: one per song, or in a windowed list the rows around the view.</summary>
    public IReadOnlyList<SongTrackScript> Items => _items;
    /// <summary>Every song of the list, built into a row or not.</summary>
    public IReadOnlyList<PlaylistTrackData> Songs => _songs;
    public bool IsWindowed => _windowed;

    public void Construct(SongTrackScript.Factory tracksFactory, ISaveData saveData)
    {
        m_tracksFactory = tracksFactory;
        m_saveData = saveData;
    }

    /// <summary>Where the list scrolls to show the item with <paramref name="index"/> songs before it (1 is the top).</summary>
    public static float ScrollPositionFor(int index, int count) => count <= 0 ? 1f : 1f - (float)index / count;

    public void LoadList(List<PlaylistTrackData> trackList)
    {
        ArgumentNullException.ThrowIfNull(trackList);
        foreach (var old in _items)
        {
            if (old.m_Toggle != null) ToggleGroup?.Unregister(old.m_Toggle);
            old.OnSelected = null;
            old.OnDeSelected = null;
            old.OnReady = null;
            old.GameObject.SetActive(false);
            World.Destroy(old.GameObject);
        }
        _items.Clear();
        if (scrollTracks != null) scrollTracks.VerticalNormalizedPosition = 1f;

        SongTrackScript? found = null;
        int before = 0;
        _songs = trackList.ToList();
        _windowed = trackList.Count > WindowedFrom;
        _first = -1;
        _topSpacer?.SetActive(false);
        _bottomSpacer?.SetActive(false);
        if (!_windowed)
        {
            foreach (var song in trackList)
            {
                var item = CreateRow();
                Bind(item, song);
                if (SelectedTrack != null && found == null)
                {
                    if (song.Code == SelectedTrack.Code) found = item;
                    else before++;
                }
            }
        }
        PlaceHouseBanner();
        if (_windowed)
        {
            int at = SelectedTrack == null ? -1 : _songs.FindIndex(t => t.Code == SelectedTrack.Code);
            if (at >= 0)
            {
                before = at;
                ScrollToIndex(at);
            }
            RefreshWindow();
            if (at >= 0) found = RowOf(_songs[at]);
        }

        if (found != null)
        {
            // A windowed list has scrolled to the row already, by its pitch.
            if (!_windowed)
            {
                float position = ScrollPositionFor(before, trackList.Count);
                LastScrollTarget = position;
                StartCoroutine(ScrollAtEndOfFrame(position));
            }
            if (found.m_Toggle != null)
            {
                if (found.m_Toggle.IsOn) found.OnSelected?.Invoke(found);
                else found.m_Toggle.IsOn = true;
            }
        }
    }

    private SongTrackScript CreateRow()
    {
        var item = m_tracksFactory.Create(SongListTracksParent ?? Transform);
        item.OnSelected = t =>
        {
            SelectedTrack = t.Track;
            OnTrackSelected?.Invoke(t);
        };
        item.OnDeSelected = t =>
        {
            if (!ReferenceEquals(SelectedTrack, t.Track)) return;
            SelectedTrack = null;
            OnTrackUnselected?.Invoke(t);
        };
        item.AllowSwitchOff = () => ToggleGroup == null || ToggleGroup.IsSwitching;
        // A song that has just come down is the one to play when nothing else is chosen.
        item.OnReady = t =>
        {
            if (SelectedTrack == null && t.Track.IsUnlocked && t.m_Toggle is { Interactable: true } toggle) toggle.IsOn = true;
        };
        if (item.m_Toggle != null) ToggleGroup?.Register(item.m_Toggle);
        _items.Add(item);
        return item;
    }

    private void Bind(SongTrackScript item, PlaylistTrackData song)
    {
        item.GameObject.Name = "Track" + song.Code;
        item.SetData(song, m_saveData.PlayerValues.difficultySelected);
    }

    private SongTrackScript? RowOf(PlaylistTrackData song)
    {
        foreach (var i in _items)
            if (i.GameObject.ActiveSelf && i.Track != null && i.Track.Code == song.Code) return i;
        return null;
    }

    // Row pitch of a windowed list: a row's height and the list's spacing.
    private (float stride, float spacing, float top) Pitch()
    {
        var layout = (SongListTracksParent ?? Transform).GameObject.GetComponent<VerticalLayoutGroup>();
        float spacing = layout?.Spacing ?? 0, top = layout?.PaddingTop ?? 0;
        float h = _items.Count > 0 ? _items[0].GetComponent<RectTransform>()?.SizeDelta.Y ?? SongListLayout.ItemHeight : SongListLayout.ItemHeight;
        return (h + spacing, spacing, top);
    }

    private void ScrollToIndex(int index)
    {
        if (scrollTracks == null) return;
        if (_items.Count == 0) RefreshWindow();
        var (stride, _, top) = Pitch();
        // The spacers must stand for the whole list before the offset can reach far down.
        SizeSpacers(0, 0, stride, Pitch().spacing);
        (SongListTracksParent ?? Transform).GameObject.GetComponentInParent<Canvas>()?.EnsureLayout();
        scrollTracks.Offset = top + index * stride;
        LastScrollTarget = scrollTracks.VerticalNormalizedPosition;
    }

    protected override void LateUpdate()
    {
        if (_windowed) RefreshWindow();
    }

    /// <summary>Binds the rows to the songs around the view (a windowed list): built once, rebound as it scrolls.</summary>
    private void RefreshWindow()
    {
        if (!_windowed || _songs.Count == 0) return;
        var parent = SongListTracksParent ?? Transform;
        if (_items.Count == 0) CreateRow();
        var (stride, spacing, top) = Pitch();
        float offset = scrollTracks?.Offset ?? 0, view = scrollTracks?.ViewportHeight ?? stride * 6;
        if (view <= 0) view = stride * 6;
        int first = Math.Clamp((int)MathF.Floor((offset - top) / stride) - WindowMargin, 0, _songs.Count - 1);
        int count = Math.Min(_songs.Count - first, (int)MathF.Ceiling(view / stride) + 2 * WindowMargin + 1);
        if (first == _first && ActiveRows() == count) return;
        _first = first;
        while (_items.Count < count) CreateRow();
        _topSpacer ??= Spacer(parent, "TopSpacer");
        _bottomSpacer ??= Spacer(parent, "BottomSpacer");
        _topSpacer.Transform.SetAsFirstSibling();
        for (int j = 0; j < _items.Count; j++)
        {
            var item = _items[j];
            bool used = j < count;
            item.GameObject.SetActive(used);
            if (!used) continue;
            var song = _songs[first + j];
            if (!ReferenceEquals(item.Track, song)) Bind(item, song);
            item.m_Toggle?.SetIsOnWithoutNotify(SelectedTrack != null && song.Code == SelectedTrack.Code);
            item.Transform.SetSiblingIndex(1 + j);
        }
        SizeSpacers(first, _songs.Count - first - count, stride, spacing);
        _bottomSpacer.Transform.SetSiblingIndex(1 + _items.Count);
        bannerSlot?.Transform.SetAsLastSibling();
    }

    private int ActiveRows()
    {
        int n = 0;
        foreach (var i in _items) if (i.GameObject.ActiveSelf) n++;
        return n;
    }

    private void SizeSpacers(int above, int below, float stride, float spacing)
    {
        var parent = SongListTracksParent ?? Transform;
        _topSpacer ??= Spacer(parent, "TopSpacer");
        _bottomSpacer ??= Spacer(parent, "BottomSpacer");
        if (above == 0 && below == 0 && _first < 0) below = _songs.Count;
        // A spacer stands for its rows and the gaps between them (the list adds one gap after it).
        _topSpacer.SetActive(above > 0);
        _topSpacer.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, MathF.Max(0, above * stride - spacing));
        _bottomSpacer.SetActive(below > 0);
        _bottomSpacer.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, MathF.Max(0, below * stride - spacing));
    }

    private static GameObject Spacer(Transform parent, string name)
    {
        var go = parent.GameObject.CreateChild(name);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>The house banner at the end of the list, when the run has one to show.</summary>
    public GameObject? HouseBanner { get; private set; }

    private void PlaceHouseBanner()
    {
        if (bannerSlot == null) return;
        if (HouseBanner != null) World.Destroy(HouseBanner);
        HouseBanner = null;
        bannerSlot.Transform.SetAsLastSibling();
        HouseBanner = ZV.Game.Ads.MediationController.Of(World)?.CreateBanner(1, bannerSlot.Transform, false);
        // The slot has the banner's proportions; the banner fills it, so the picture is neither stretched nor cut.
        HouseBanner?.GetComponent<RectTransform>()?.Stretch();
        // Without a banner the slot takes no room at the end of the list.
        bannerSlot.SetActive(HouseBanner != null);
    }

    // Scrolls only as far as needed for the row to be fully in view.
    private void ScrollIntoView(int index)
    {
        if (scrollTracks == null) return;
        var (stride, spacing, top) = Pitch();
        float y = top + index * stride, view = scrollTracks.ViewportHeight;
        if (y < scrollTracks.Offset) scrollTracks.Offset = y;
        else if (y + stride - spacing > scrollTracks.Offset + view) scrollTracks.Offset = y + stride - spacing - view;
    }

    /// <summary>The scroll position the last reload asked for (the selected song's place).</summary>
    public float? LastScrollTarget { get; private set; }

    private System.Collections.IEnumerator ScrollAtEndOfFrame(float position)
    {
        yield return WaitForEndOfFrame.Instance;
        if (scrollTracks != null) scrollTracks.VerticalNormalizedPosition = position;
    }

    /// <summary>Selects the first song that can be played now (downloaded and unlocked), when none is selected.</summary>
    public bool SelectFirstPlayable()
    {
        if (SelectedTrack != null) return false;
        if (_windowed)
        {
            int at = _songs.FindIndex(t => t.IsUnlocked && t.TrackListInfo.trackData.DataDownloaded);
            if (at < 0) return false;
            ScrollIntoView(at);
            RefreshWindow();
            if (RowOf(_songs[at])?.m_Toggle is not { Interactable: true } row) return false;
            row.IsOn = true;
            return true;
        }
        foreach (var item in _items)
            if (item.Track.IsUnlocked && item.m_Toggle is { Interactable: true } t)
            {
                t.IsOn = true;
                return true;
            }
        return false;
    }

    /// <summary>Moves the selection one song up or down (keyboard), skipping songs that cannot be selected yet.</summary>
    public void MoveSelection(int step)
    {
        if (_windowed)
        {
            int from = SelectedTrack == null ? -1 : _songs.FindIndex(t => t.Code == SelectedTrack.Code);
            int to = from < 0 ? (step > 0 ? 0 : _songs.Count - 1) : Math.Clamp(from + step, 0, _songs.Count - 1);
            if (to == from) return;
            ScrollIntoView(to);
            RefreshWindow();
            var row = RowOf(_songs[to]);
            if (row?.m_Toggle is { Interactable: true } t) t.IsOn = true;
            return;
        }
        if (_items.Count == 0) return;
        int current = _items.FindIndex(i => ReferenceEquals(i.Track, SelectedTrack));
        for (int n = 1; n <= _items.Count; n++)
        {
            int next = current < 0 ? (step > 0 ? n - 1 : _items.Count - n) : current + step * n;
            if (next < 0 || next >= _items.Count) return;
            var t = _items[next].m_Toggle;
            if (t != null && t.Interactable)
            {
                t.IsOn = true;
                if (scrollTracks != null) scrollTracks.VerticalNormalizedPosition = ScrollPositionFor(next, _items.Count);
                return;
            }
        }
    }
}
