/*
 * Fills one row of the song list from a PlaylistTrackData and carries out what its toggle and
 * buttons ask for. Factory creates the row, Construct supplies its services, and SetData must run
 * before the buttons are used, since they read Track. Selection is reported through OnSelected and
 * OnDeSelected, which the row's owner sets. Unlocking stores the flag and runs SetData again,
 * while a finished download only refreshes the toggle and overlays and raises OnReady. Subclasses
 * supply the labels by overriding the text setters.
 */
using System.Globalization;
using ZV.Game.Ads;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// One song of the list: title, duration, genre, best score and stars at the chosen difficulty, and one of three
/// overlays (locked with its price, to download with its progress, or ready). Selecting it goes through its toggle.
/// </summary>
public abstract class SongTrackScript : BaseBehaviour
{
    public StarTrackBar? trackStarsBar;
    public GameObject? m_GoLocked;
    public GameObject? m_GoUnlocked;
    public GameObject? m_GoDownload;
    public Toggle? m_Toggle;
    public RichText? m_txtPrice;
    public RichText? m_txtDownload;
    public Button? m_btnDownload;
    public Button? m_btnUnlock;

    /// <summary>
    /// Null until the first SetData, in spite of its non-nullable type.
    /// </summary>
    public PlaylistTrackData Track { get; private set; } = null!;
    /// <summary>
    /// Can be raised again for a row that is already selected, as UnlockSong does, so a handler
    /// must cope with repeats.
    /// </summary>
    public Action<SongTrackScript>? OnSelected;
    public Action<SongTrackScript>? OnDeSelected;
    /// <summary>The song's files came down and it can be selected.</summary>
    public Action<SongTrackScript>? OnReady;

    protected IFirebaseManager? m_firebaseManager;
    protected UnlockSongPopupController m_unlockSongPopupController = null!;
    protected IAdsImplementation m_adsImplementation = null!;
    public bool downloading;

    /// <summary>Analytics events of this item, as logged (kept for tests and the analytics manager).</summary>
    public static readonly string[] DownloadEvents = { "TrackDownloadStart", "TrackDownloadSuccess", "TrackDownloadNoSpace", "TrackDownloadError", "TrackDownloadNoConnection" };

    public void Construct(UnlockSongPopupController unlockSongPopupController, IAdsImplementation adsImplementation, [InjectOptional] IFirebaseManager? firebaseManager)
    {
        m_unlockSongPopupController = unlockSongPopupController;
        m_adsImplementation = adsImplementation;
        m_firebaseManager = firebaseManager;
    }

    /// <summary>
    /// The text setters do nothing here, so a subclass overrides just those it has a label for.
    /// </summary>
    public virtual void SetSongName(string text) { }
    public virtual void SetGenre(string text) { }
    public virtual void SetDuration(string text) { }
    public virtual void SetScore(string text) { }

    /// <summary>"{0:00}:{1:00}" from the minutes and seconds of the duration (hours are not shown).</summary>
    public static string FormatDuration(float seconds)
    {
        // NaN, infinite and negative lengths show as 00:00.
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        // TimeSpan.FromSeconds throws on values beyond its range, so huge lengths are capped well
        // inside it. Minutes is the part within the hour: 3725 seconds shows as 02:05.
        var t = TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds / 2));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t.Minutes, t.Seconds);
    }

    /// <summary>Either storage below 10 counts as full; -1 means the size is unknown, never that the disk is full.</summary>
    public static bool IsDiskFull(int internalFree, int externalFree) =>
        (internalFree < 10 && internalFree != -1) || (externalFree < 10 && externalFree != -1);

    /// <summary>Download progress as a whole percentage, truncated: 0.999 is 99%.</summary>
    public static string FormatProgress(float progress)
    {
        // Clamp lets NaN through, so it is caught first. Infinity also becomes 0%, not 100%.
        if (!float.IsFinite(progress)) progress = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(Math.Clamp(progress, 0f, 1f) * 100f));
    }

    protected override void Awake()
    {
        m_Toggle?.OnValueChanged.AddListener(OnToggle);
        m_btnDownload?.OnClick.AddListener(btnDownload_click);
        m_btnUnlock?.OnClick.AddListener(btnUnlock_click);
    }

    protected override void OnEnable()
    {
        // Paired with OnDisable, so a disabled row does not follow difficulty changes; it catches
        // up at the next SetData or the next change it hears.
        if (m_saveData?.PlayerValues != null) m_saveData.PlayerValues.OnDifficultyChanged += OnDifficultyChanged;
    }

    protected override void OnDisable()
    {
        if (m_saveData?.PlayerValues != null) m_saveData.PlayerValues.OnDifficultyChanged -= OnDifficultyChanged;
    }

    private void OnDifficultyChanged(int difficulty)
    {
        // The event can arrive before SetData has given the row a song.
        if (Track != null) ShowProgress(difficulty);
    }

    /// <summary>Whether the toggle may go off now; the list allows it only while another song takes the selection.</summary>
    public Func<bool>? AllowSwitchOff;

    private void OnToggle(bool on)
    {
        // A refused switch-off puts the toggle back on without notifying, so clicking the selected
        // row raises neither event. With no AllowSwitchOff set, going off is allowed.
        if (on) OnSelected?.Invoke(this);
        else if (AllowSwitchOff != null && !AllowSwitchOff()) m_Toggle?.SetIsOnWithoutNotify(true);
        else OnDeSelected?.Invoke(this);
    }

    public bool IsSelected => m_Toggle?.IsOn ?? false;

    /// <summary>
    /// Binds the row to a song and redraws all of it; UnlockSong calls it again for the same row. A
    /// null track throws before anything changes.
    /// </summary>
    public void SetData(PlaylistTrackData track, int difficulty)
    {
        Track = track ?? throw new ArgumentNullException(nameof(track));
        var data = track.TrackListInfo.trackData;
        // Names a script or a test can find each row's buttons by.
        if (m_btnDownload != null) m_btnDownload.GameObject.Name = "Download" + track.Code;
        if (m_btnUnlock != null) m_btnUnlock.GameObject.Name = "Unlock" + track.Code;
        SetSongName(data.TrackName);
        SetDuration(FormatDuration(data.Duration));
        SetGenre(data.Style);
        ShowProgress(difficulty);
        Transform.LocalScale = Vector3.One;
        // An unlocked song leaves the old price text in place, since UpdateGraphic hides the
        // locked overlay.
        if (!track.IsUnlocked && m_txtPrice != null) m_txtPrice.Text = track.TrackListInfo.price.ToString(CultureInfo.InvariantCulture);
        // Only the download counts here, not the unlock: a locked song whose data is present can
        // be selected, which is how its popup opens.
        if (m_Toggle != null) m_Toggle.Interactable = data.DataDownloaded;
        // Runs after the texts and Interactable are set, so what it changes there is not
        // overwritten by this method; the overlays are still set afterwards by UpdateGraphic.
        OwnSongAvailability.Apply(this, data, key => m_localizationManager?.GetText(key) ?? key);
        UpdateGraphic();
    }

    private void ShowProgress(int difficulty)
    {
        var info = Track.SongInfoPersisted;
        // Difficulty is an index from 0 to 2, so 5 reads entry 2. An array that is null or has
        // fewer than three entries counts as 0 for every difficulty, even those it has.
        int d = Math.Clamp(difficulty, 0, 2);
        int stars = info.Stars is { Length: > 2 } s ? s[d] : 0;
        int score = info.Score is { Length: > 2 } sc ? sc[d] : 0;
        trackStarsBar?.SetStars(stars);
        SetScore("+" + score.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateGraphic()
    {
        // Exactly one overlay is on: locked wins whatever the download state, then download, then
        // ready.
        bool unlocked = Track.IsUnlocked, downloaded = Track.TrackListInfo.trackData.DataDownloaded;
        m_GoUnlocked?.SetActive(unlocked && downloaded);
        m_GoDownload?.SetActive(unlocked && !downloaded);
        m_GoLocked?.SetActive(!unlocked);
    }

    public void btnUnlock_click()
    {
        // A selectable row that is not selected only turns its toggle on, and the popup follows
        // from the selection; showing it here too would open it twice. A selected row, or one
        // whose toggle is disabled because its data is missing, shows the popup directly.
        if (!IsSelected)
        {
            // Selecting shows the popup (the list controller does it for a locked song).
            if (m_Toggle != null && m_Toggle.Interactable) { m_Toggle.IsOn = true; return; }
        }
        // Callbacks go in before Show, so a confirmation acts on this row.
        m_unlockSongPopupController.SetCallBacks(ConfirmBuySong, ConfirmTryFreeSong);
        m_unlockSongPopupController.Show(Track);
    }

    /// <summary>
    /// The spent coins are saved here; UnlockSong saves the unlocked flag through the track.
    /// </summary>
    public void ConfirmBuySong(PlaylistTrackData track)
    {
        m_saveData.SpendCoins(track.TrackListInfo.price);
        m_saveData.Save();
        UnlockSong(track);
    }

    /// <summary>
    /// Unlocking waits for the first callback and stores the same flag as a purchase. The second
    /// callback leaves the row as it was.
    /// </summary>
    public void ConfirmTryFreeSong(PlaylistTrackData track) =>
        m_adsImplementation.ShowRewardedVideo(() => UnlockSong(track), () => { });

    private void UnlockSong(PlaylistTrackData track)
    {
        // The flag is set before SetData, which redraws the row from the track.
        track.SongInfoPersisted.IsUnlocked = true;
        track.Save();
        SetData(track, m_saveData.PlayerValues.difficultySelected);
        UpdateGraphic();
        if (m_Toggle != null && m_Toggle.Interactable)
        {
            // A toggle that is already on has no change to report, so the event is raised by hand;
            // otherwise turning it on raises it through OnToggle. A song still to be downloaded
            // stays unselected.
            if (m_Toggle.IsOn) OnSelected?.Invoke(this);
            else m_Toggle.IsOn = true;
        }
    }

    private void LogEvent(string name)
    {
        if (m_firebaseManager != null) m_firebaseManager.LogCustomEvent(name);
        else World.Log.Info("Analytics event (no analytics manager): " + name);
    }

    public void btnDownload_click()
    {
        if (downloading || Track.TrackListInfo.trackData.DataDownloaded) return;
        // Set before the download starts because OnDownloaded clears it: set afterwards, a
        // callback that came at once would leave it true and block later clicks.
        downloading = true;
        LogEvent("TrackDownloadStart");
        if (m_txtDownload != null) m_txtDownload.Text = FormatProgress(0);
        AddressableAudioClipDownloader.GetAudioClip(this, Track, p =>
        {
            if (m_txtDownload != null) m_txtDownload.Text = FormatProgress(p);
        }, OnDownloaded);
    }

    private void OnDownloaded(bool success, AudioClip? clip, PlaylistTrackData? track, string error)
    {
        // Cleared on success and failure alike, so the button works again as Retry.
        downloading = false;
        if (success)
        {
            LogEvent("TrackDownloadSuccess");
            // SetData had disabled the toggle while the data was missing.
            if (m_Toggle != null) m_Toggle.Interactable = true;
            NativeBridge.ShowToast(m_localizationManager.GetText("SongDownloaded"));
            // Reads DataDownloaded again, which this class does not set itself; the ready overlay
            // appears only if it is true by now.
            UpdateGraphic();
            // Comes last, so a handler can select the row at once.
            OnReady?.Invoke(this);
            return;
        }
        if (m_txtDownload != null) m_txtDownload.Text = m_localizationManager.GetText("Retry");
        // Storage is checked before the network, so a full disk is reported even when offline.
        // Free sizes of -1 and 5 count as full, -1 and -1 do not.
        if (IsDiskFull(NativeBridge.GetFreeDiskSpace(false), NativeBridge.GetFreeDiskSpace(true)))
        {
            LogEvent("TrackDownloadNoSpace");
            NativeBridge.ShowToast(m_localizationManager.GetText("DiskFull"));
            return;
        }
        // The answer comes through a callback, and only then is the failure classed as a download
        // error or a lost connection.
        NativeBridge.IsInternetRecheable(this, reachable =>
        {
            if (reachable)
            {
                LogEvent("TrackDownloadError");
                World.Log.Error("Error: " + error);
                NativeBridge.ShowToast("Error: " + error);
            }
            else
            {
                LogEvent("TrackDownloadNoConnection");
                NativeBridge.ShowToast(m_localizationManager.GetText("NoInternetConnection"));
            }
        });
    }

    /// <summary>Creates an item from the list's template.</summary>
    public sealed class Factory(DiContainer container, Template template)
    {
        /// <summary>
        /// The new row is still empty: the caller must pass it a song through SetData.
        /// </summary>
        public SongTrackScript Create(Transform parent) =>
            container.InstantiateTemplate(template, parent).GetComponent<SongTrackScript>()
            ?? throw new InvalidOperationException("The song item template has no SongTrackScript");
    }
}

/// <summary>The item of this build: its texts are rich text components.</summary>
public class SongTrackScriptZV2 : SongTrackScript
{
    public RichText? m_TxtSongName;
    public RichText? m_SongGenre;
    public RichText? m_SongDuration;
    public RichText? m_SongScore;

    /// <summary>
    /// SetData and ShowProgress reach the labels through these overrides; a label that is not
    /// assigned is skipped.
    /// </summary>
    public override void SetSongName(string text) { if (m_TxtSongName != null) m_TxtSongName.Text = text; }
    public override void SetGenre(string text) { if (m_SongGenre != null) m_SongGenre.Text = text; }
    public override void SetDuration(string text) { if (m_SongDuration != null) m_SongDuration.Text = text; }
    public override void SetScore(string text) { if (m_SongScore != null) m_SongScore.Text = text; }
}
