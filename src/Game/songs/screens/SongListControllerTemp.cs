using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>The scrolling list of songs: one item per song, one selected at a time, the selection kept across reloads.</summary>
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
    private SongTrackScript.Factory m_tracksFactory = null!;
    private ISaveData m_saveData = null!;
    private readonly List<SongTrackScript> _items = new();

    public Action<SongTrackScript>? OnTrackSelected;
    public Action<SongTrackScript>? OnTrackUnselected;

    public IReadOnlyList<SongTrackScript> Items => _items;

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
        var parent = SongListTracksParent ?? Transform;
        foreach (var song in trackList)
        {
            var item = m_tracksFactory.Create(parent);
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
            item.GameObject.Name = "Track" + song.Code;
            item.SetData(song, m_saveData.PlayerValues.difficultySelected);
            if (item.m_Toggle != null) ToggleGroup?.Register(item.m_Toggle);
            _items.Add(item);
            if (SelectedTrack != null && found == null)
            {
                if (song.Code == SelectedTrack.Code) found = item;
                else before++;
            }
        }
        PlaceHouseBanner();

        if (found != null)
        {
            float position = ScrollPositionFor(before, trackList.Count);
            LastScrollTarget = position;
            StartCoroutine(ScrollAtEndOfFrame(position));
            if (found.m_Toggle != null)
            {
                if (found.m_Toggle.IsOn) found.OnSelected?.Invoke(found);
                else found.m_Toggle.IsOn = true;
            }
        }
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
