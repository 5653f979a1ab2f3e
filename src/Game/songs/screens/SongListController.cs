using System.Collections;
using ZV.Game.Ads;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// The song list screen: loads the playlist of the chosen mode, previews the selected song from 10 s in, offers
/// to unlock a locked one, and on Play loads the chart of the chosen difficulty and opens the game scene
/// (after an optional rewarded interstitial). Play stays disabled until the selected song's preview has loaded.
/// </summary>
public class SongListController : BaseBehaviour
{
    public const float PreviewStart = 10f;

    public Color colorDisable = new(1f, 1f, 1f, 0.35f);
    public Button? btnBack;
    public Button? btnRefresh;
    public Button? btnAdd;
    public Button? btnPlay;
    public GameObject? m_RefreshButton;
    public GameObject? m_AddButton;
    /// <summary>Own songs only: the search box and sort button above the list.</summary>
    public SongListSearch? search;
    public GameObject? pnlBlockUI;
    public GameObject? pnlLoadingSongs;
    public RichText? lblTitle;
    public UnlockSongPopupController? unlockSongPopup;
    public ZV.Game.Economy.PopupInterRewardedController? popupInterRewarded;
    public SongListControllerTemp m_listController = null!;
    /// <summary>The selected song's details beside the list (wide windows).</summary>
    public SongDetailsPanel? details;
    protected MP3FileHandlerComponent? m_refreshAction;
    protected MP3FileHandlerComponent? m_addAction;

    protected MusicPlayer m_musicPlayer = null!;
    protected IAdsImplementation m_adsImplementation = null!;
    protected TrackLevelVersionManager m_trackLevelVersionManager = null!;
    protected PlaylistManager m_playlistManager = null!;
    protected AudioClipManager m_audioClipManager = null!;

    public bool IsEnableCancelButton { get; private set; }
    public bool IsClassic => m_sessionData.Data.gameType == GameTypes.Classic;
    /// <summary>
    /// The button's own state is the record of whether Play is allowed, so without a button this is
    /// false and BtnPlay_click does nothing.
    /// </summary>
    public bool IsPlayEnabled => btnPlay?.Interactable ?? false;
    /// <summary>A chart request is under way (Play pressed).</summary>
    public bool IsLoadingChart { get; private set; }

    /// <summary>
    /// Must run before the list loads or a song is selected, since those steps use these services
    /// without null checks.
    /// </summary>
    public void Construct(MusicPlayer musicPlayer, IAdsImplementation adsImplementation, TrackLevelVersionManager trackLevelVersionManager,
        PlaylistManager playlistManager, AudioClipManager audioClipManager)
    {
        m_musicPlayer = musicPlayer;
        m_adsImplementation = adsImplementation;
        m_trackLevelVersionManager = trackLevelVersionManager;
        m_playlistManager = playlistManager;
        m_audioClipManager = audioClipManager;
    }

    protected override void OnEnable()
    {
        m_listController.OnTrackSelected += OnTrackSelected;
        m_listController.OnTrackUnselected += OnTrackUnselected;
        btnBack?.OnClick.AddListener(BtnBack_click);
        btnPlay?.OnClick.AddListener(BtnPlay_click);
        UiKit.MainAction(btnPlay);
        btnRefresh?.OnClick.AddListener(BtnRefresh_click);
        btnAdd?.OnClick.AddListener(BtnAdd_click);
        m_refreshAction ??= btnRefresh?.GameObject.GetComponent<MP3FileHandlerComponent>();
        m_addAction ??= btnAdd?.GameObject.GetComponent<MP3FileHandlerComponent>();
        m_refreshAction?.AddOnCompleteListener(refreshAction_onComplete);
        m_addAction?.AddOnCompleteListener(addAction_onComplete);
        m_sessionData.Data.isInterRewardedEarned = false;
        SetPlayEnabled(false);
        pnlLoadingSongs?.SetActive(false);
    }

    protected override void OnDisable()
    {
        m_listController.OnTrackSelected -= OnTrackSelected;
        m_listController.OnTrackUnselected -= OnTrackUnselected;
        btnBack?.OnClick.RemoveListener(BtnBack_click);
        btnPlay?.OnClick.RemoveListener(BtnPlay_click);
        btnRefresh?.OnClick.RemoveListener(BtnRefresh_click);
        btnAdd?.OnClick.RemoveListener(BtnAdd_click);
        m_refreshAction?.RemoveOnCompleteListener(refreshAction_onComplete);
        m_addAction?.RemoveOnCompleteListener(addAction_onComplete);
        // The player may already be gone when the scene is torn down, hence the check before
        // stopping the preview.
        if (m_musicPlayer.Exists()) m_musicPlayer.Stop();
    }

    protected override void Start()
    {
        SfxController.PlayMusicMenu();
        if (details != null) details.loadChart = (track, difficulty, done) => m_trackLevelVersionManager.GetTrackLevelVersionAsync(track, difficulty, null, done);
        if (IsClassic) ClassicStart(); else LocalStart();
        StartCoroutine(LoadListTask());
        Invoke(() => IsEnableCancelButton = true, 0.5f);
    }

    public virtual void ClassicStart()
    {
        m_RefreshButton?.SetActive(false);
        m_AddButton?.SetActive(false);
        search?.GameObject.SetActive(false);
        FitList(SongListLayout.ListBottomClassic);
        SetTitle("Classic");
    }

    public virtual void LocalStart()
    {
        m_RefreshButton?.SetActive(true);
        m_AddButton?.SetActive(true);
        if (search != null)
        {
            search.GameObject.SetActive(true);
            search.onChanged = LoadList;
        }
        FitList(SongListLayout.ListBottomLocal, search != null ? SongListSearchLayout.ListTopWithSearch : SongListLayout.ListTop);
        SetTitle("Local");
        // Without leave to read the music, Add is how a song gets in: point the player to it.
        if (!NativeBridge.HasReadPermission()) m_AddButton?.GetComponent<ZV.Platform.Rendering.Animator>()?.SetTrigger(AttentionAnimation.Trigger);
    }

    // The list ends above the buttons of the mode, which would otherwise take the clicks of its lowest row.
    private void FitList(float bottom, float top = SongListLayout.ListTop)
    {
        if (m_listController?.scrollTracks?.Viewport is { } viewport) SongListLayout.FitList(viewport, bottom, top);
    }

    // The heading's localiser would put its own key back when it starts.
    private void SetTitle(string key)
    {
        if (lblTitle == null) return;
        // Both steps are needed: the key for when the localiser writes the text later, and the
        // text below for what shows now.
        if (lblTitle.GameObject.GetComponent<LocalizedRichText>() is { } localized) localized.key = key;
        lblTitle.Text = m_localizationManager.GetText(key);
    }

    private IEnumerator LoadListTask()
    {
        yield return null;
        LoadList();
    }

    public void LoadList()
    {
        var filter = IsClassic ? PlaylistManager.PlaylistFilter.BuiltIn : PlaylistManager.PlaylistFilter.Local;
        var list = m_playlistManager.GetPlaylist(filter);
        // Own songs: what the search box and the sort button make of the list.
        if (!IsClassic && search != null && search.GameObject.ActiveSelf)
        {
            int total = list.Count;
            list = search.Apply(list);
            World.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Song list: {0} of {1} songs, search \"{2}\", by {3}: {4}",
                list.Count, total, search.Filter.Query, search.Filter.Sort, string.Join(", ", list.Take(5).Select(t => t.TrackListInfo.trackData.TrackName))));
        }
        // Back from a song: the list opens on it (selected, scrolled to, preview playing).
        var last = m_sessionData.Data.trackSelected;
        if (m_listController.SelectedTrack == null && last != null && list.Any(t => t.Code == last.Code && t.TrackListInfo.trackData.DataDownloaded))
            m_listController.SelectedTrack = last;
        m_listController.LoadList(list);
        // Play is ready at once for the first catalog song that can be played, rather than waiting for a click on
        // it; an own-songs list (every song playable, often long) waits for the player's choice.
        if (IsClassic) m_listController.SelectFirstPlayable();
        if (!IsClassic) search?.ShowUnusable(m_listController);
        pnlBlockUI?.SetActive(false);
        pnlLoadingSongs?.SetActive(false);
    }

    private void SetPlayEnabled(bool on)
    {
        if (btnPlay == null) return;
        btnPlay.Interactable = on;
        if (btnPlay.TargetGraphic != null) btnPlay.TargetGraphic.Color = on ? Color.White : colorDisable;
    }

    /// <summary>
    /// Stops whatever is playing, offers the unlock for a locked song and requests the clip. The
    /// clip is requested for a locked song too, so its preview plays while Play stays disabled.
    /// </summary>
    public void OnTrackSelected(SongTrackScript item)
    {
        SfxController.StopMusicMenu();
        m_musicPlayer.Stop();
        SfxController.PlaySoundChangeTrack();
        if (!item.Track.IsUnlocked && unlockSongPopup != null)
        {
            // The callbacks go in before the popup is shown, so its buttons act on this row's
            // song.
            unlockSongPopup.SetCallBacks(item.ConfirmBuySong, item.ConfirmTryFreeSong);
            unlockSongPopup.Show(item.Track);
        }
        // Remembered so that the callback can tell whether the selection has changed in the
        // meantime.
        var code = item.Track.Code;
        m_audioClipManager.LoadAudioClip(item.Track, m_saveData.PlayerValues.difficultySelected, null, (success, clip, song, error) =>
        {
            if (!this.Exists()) return;
            if (success && clip != null)
            {
                // A late answer for a song no longer selected must not start its preview.
                var selected = m_listController.SelectedTrack;
                if (selected == null || selected.Code != code) return;
                m_sessionData.Data.clipSongSelected = clip;
                m_musicPlayer.Play(clip);
                // Starts at 10 seconds, but at least one second before the end of a short clip and
                // never below zero: a clip of 180 seconds starts at 10, one of 6 at 5 and one of
                // half a second at 0.
                m_musicPlayer.time = MathF.Min(PreviewStart, MathF.Max(0, clip.Length - 1));
                // The lock is read when the clip arrives, not when the row was picked.
                SetPlayEnabled(item.Track.IsUnlocked);
            }
            else
            {
                Unselect();
                NativeBridge.ShowToast(m_localizationManager.GetText("AnalyzingLocalSongFailed"));
            }
        });
    }

    public void OnTrackUnselected(SongTrackScript item) => Unselect();

    /// <summary>
    /// The common way back to no selection: preview stopped, Play off, menu music on. Callers that
    /// want another song selected must set it afterwards.
    /// </summary>
    private void Unselect()
    {
        m_musicPlayer.Stop();
        SetPlayEnabled(false);
        m_listController.SelectedTrack = null;
        SfxController.PlayMusicMenu();
    }

    public void BtnPlay_click()
    {
        var track = m_listController.SelectedTrack;
        // The Enter key also comes here, past the button's own disabled state, so the checks are
        // repeated: a song is selected, Play is allowed and no chart request is running.
        if (track == null || !IsPlayEnabled || IsLoadingChart) return;
        IsLoadingChart = true;
        SetPlayEnabled(false);
        m_trackLevelVersionManager.GetTrackLevelVersionAsync(track, m_saveData.PlayerValues.difficultySelected, null, chart =>
        {
            // Cleared before the early returns below, so that a failed request does not block the
            // next press of Play.
            IsLoadingChart = false;
            if (!this.Exists()) return;
            m_sessionData.Data.trackLevelVersion = chart;
            if (chart == null)
            {
                World.Log.Error("The chart of " + track.Code + " could not be loaded");
                NativeBridge.ShowToast(m_localizationManager.GetText("Retry"));
                // The song is still selected and its preview loaded, so Play comes back for
                // another try.
                SetPlayEnabled(true);
                return;
            }
            // Reset for this attempt, then set again only if the offer reports an earned reward.
            // The offer also calls back, with false, when there is no ad to show, so there is one
            // way into the game.
            m_sessionData.Data.isInterRewardedEarned = false;
            RewardedInterstitialOffer.Run(this, m_adsImplementation, popupInterRewarded, earned =>
            {
                if (earned) m_sessionData.Data.isInterRewardedEarned = true;
                GoToGameSceneAndPlay(track);
            });
        });
    }

    /// <summary>
    /// Writes the track and game type before changing scene. The type comes from the track itself,
    /// not from the list's mode, and the stored track is the one LoadList selects when the player
    /// returns.
    /// </summary>
    public void GoToGameSceneAndPlay(PlaylistTrackData track)
    {
        SfxController.PlaySoundButtonPlay();
        m_sessionData.Data.trackSelected = track;
        m_sessionData.Data.gameType = track.TrackListInfo.trackData.isFromPhone ? GameTypes.Local : GameTypes.Classic;
        m_musicPlayer.time = 0;
        m_musicPlayer.Stop();
        SetPlayEnabled(false);
        SceneFlowManager.ChangeScene(Consts.Scenes.GameScene);
    }

    public void BtnBack_click()
    {
        SfxController.PlaySoundButton();
        m_musicPlayer.Stop();
        SfxController.PlayMusicMenu();
        SceneFlowManager.ChangeScene(Consts.Scenes.ModeSelection);
    }

    public void BtnRefresh_click()
    {
        Unselect();
        // Besides covering the list, this panel makes Update ignore the back keys until LoadList
        // hides it.
        pnlBlockUI?.SetActive(true);
        pnlLoadingSongs?.SetActive(true);
        // The search runs from the same button and loads the list again when it completes.
        if (m_refreshAction != null) return;
        // Reached only without a search component; the reload and the list then follow at once, in
        // the same click.
        m_playlistManager.ReloadLocalPlaylist();
        LoadList();
    }

    /// <summary>Add: the picker on the same button does the work; its completion selects the new song.</summary>
    public void BtnAdd_click() { }

    /// <summary>
    /// A null result counts as failure and shows the retry message, but the list is loaded either
    /// way, which also removes the blocking panel.
    /// </summary>
    private void refreshAction_onComplete(object? result)
    {
        if (!this.Exists()) return;
        if (result == null) NativeBridge.ShowToast(m_localizationManager.GetText("Retry"));
        LoadList();
    }

    private void addAction_onComplete(object? result)
    {
        // A null result or one of another type changes nothing, so the current selection and its
        // preview go on.
        if (!this.Exists() || result is not PlaylistTrackData track) return;
        Unselect();
        // Set after Unselect, which clears the selection, and before LoadList, which would
        // otherwise fall back to the last song played.
        m_listController.SelectedTrack = track;
        LoadList();
    }

    private bool m_focusPlayPending;

    protected override void Update()
    {
        var input = Input;
        // The file browser above the list takes its own keys.
        if (World.Services.Get<ZV.Game.Native.Overlay.NativeOverlay>() is { FileBrowser.IsOpen: true }) return;
        // The countdown popup keeps the back key to itself (it is closed by its button).
        if (popupInterRewarded != null && popupInterRewarded.IsVisible) return;
        bool popup = unlockSongPopup != null && unlockSongPopup.IsShown;
        if ((input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace)) && IsEnableCancelButton && !(pnlBlockUI?.ActiveSelf ?? false))
        {
            if (popup) unlockSongPopup!.Hide();
            else BtnBack_click();
            return;
        }
        if (popup) return;
        var nav = FocusNavigator.Of(World);
        // A song picked from the keys: the focus goes on to Play as soon as Play takes it (enabled, and not
        // under a toast); the player moving the focus out of the list ends the wait.
        if (m_focusPlayPending && nav != null)
        {
            bool inList = nav.Focused == null || (m_listController.scrollTracks != null && nav.Focused.GetComponentInParent<ScrollView>() == m_listController.scrollTracks);
            if (nav.Focused == btnPlay || !inList || (IsPlayEnabled && nav.Focus(btnPlay))) m_focusPlayPending = false;
        }
        // Up and down pick the song while the key focus is on the list or on Play (or not shown yet); elsewhere
        // they move the focus. Enter presses the focused button, Play unless the player moved away from it.
        bool listKeys = nav == null || !nav.Visible || nav.Focused == null || nav.Focused == btnPlay
            || (m_listController.scrollTracks != null && nav.Focused.GetComponentInParent<ScrollView>() == m_listController.scrollTracks);
        int move = 0;
        if (listKeys && (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DpadDown))) move = 1;
        else if (listKeys && (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DpadUp))) move = -1;
        if (move != 0)
        {
            m_listController.MoveSelection(move);
            foreach (var k in new[] { Key.Up, Key.Down }) input.Use(k);
            input.Use(GamepadButton.DpadUp);
            input.Use(GamepadButton.DpadDown);
            m_focusPlayPending = true;
        }
        else if (listKeys && nav is { Visible: true } && (input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.FaceDown)) && nav.Focused != btnPlay)
            m_focusPlayPending = true; // a row pressed: Play next
        else if (input.GetKeyDown(Key.Enter) && nav == null) BtnPlay_click();
    }
}

/// <summary>The song list of this build.</summary>
public class SongListControllerZV2 : SongListController;
