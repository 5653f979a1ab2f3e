using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Native.Library.Ads;

/// <summary>
/// A full-screen ad over the window: labelled as an ad, showing one of the game's songs. While it is up the
/// game beneath is paused (time, its playing sounds, its keys; the overlay catches every pointer). An
/// interstitial can be closed after a countdown; a rewarded video plays for a set time with a progress bar
/// and is rewarded only when it ran to the end, closing it earlier declines.
/// </summary>
public sealed class AdOverlay : Component
{
    public enum Kind { Interstitial, AppOpen, Rewarded, RewardedInterstitial }

    public const int SortingOrder = 30000;
    public const string CloseCaption = "Close";
    public const string SkipCaption = "Skip (no reward)";
    public const string CollectCaption = "Collect reward";
    public static readonly Color Backdrop = new(0.03f, 0.02f, 0.07f, 1f);

    private readonly List<AudioSource> _paused = new();
    private Action<bool>? _onClosed;
    private float _prevTimeScale = 1f;
    private bool _pausedTime;
    private int _songIndex;

    private GameObject? _root;
    private RichText _title = null!, _headline = null!, _subtitle = null!, _status = null!, _cta = null!, _closeCaption = null!;
    private Image _art = null!, _barFill = null!;
    private GameObject _bar = null!;
    private Button _close = null!;

    public HouseAdContent Content { get; set; } = new();
    public bool IsShowing { get; private set; }
    public string? PlacementId { get; private set; }
    public Kind CurrentKind { get; private set; }
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsRewarded => CurrentKind is Kind.Rewarded or Kind.RewardedInterstitial;
    /// <summary>An interstitial after its countdown; a rewarded video at any time (early means no reward).</summary>
    public bool CanClose => IsShowing && (IsRewarded || Elapsed >= Duration);
    public bool Finished => IsShowing && Elapsed >= Duration;

    /// <summary>Opens the ad; <paramref name="onClosed"/> gets whether a rewarded video ran to its end.</summary>
    public void Open(string placementId, Kind kind, float seconds, Action<bool> onClosed)
    {
        if (IsShowing) throw new InvalidOperationException("An ad is already showing");
        Build();
        _root!.SetActive(true);
        IsShowing = true;
        PlacementId = placementId;
        CurrentKind = kind;
        Duration = Math.Max(0f, seconds);
        Elapsed = 0;
        _onClosed = onClosed;
        PauseGame();
        var songs = Content.Songs;
        var song = songs.Count > 0 ? songs[_songIndex % songs.Count] : HouseAdContent.Fallback;
        _songIndex++;
        _headline.Text = kind switch
        {
            Kind.AppOpen => T("AdWelcomeBack", "Welcome back to Zarvex Stage"),
            Kind.Rewarded => T("AdWatchForReward", "Watch to the end for your reward"),
            Kind.RewardedInterstitial => T("AdWatchForReward", "Watch to the end for your reward"),
            _ => T("AdNewOn", "New on Zarvex Stage"),
        };
        _title.Text = song.Title;
        _subtitle.Text = string.IsNullOrEmpty(song.Duration) ? song.Style : song.Style + "  ·  " + song.Duration;
        // The song is one of the built-in ones: say where to find it (the ad itself opens nothing).
        _cta.Text = T("AdInYourSongList", "IN YOUR SONG LIST");
        _art.Sprite = Content.Art.Count > 0 ? Content.Art[(_songIndex - 1) % Content.Art.Count] : null;
        _art.Color = _art.Sprite != null ? Color.White : new Color(0.35f, 0.2f, 0.55f, 1);
        _bar.SetActive(IsRewarded);
        _root!.SetActive(true);
        Refresh();
    }

    /// <summary>Closes the ad when it may be closed; false otherwise.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        Finish(IsRewarded && Finished);
        return true;
    }

    /// <summary>Takes the overlay down without an answer (the opener answers itself).</summary>
    internal void Abort()
    {
        _onClosed = null;
        Finish(false);
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        Elapsed = Math.Min(Duration, Elapsed + Clock.UnscaledDeltaTime);
        KeepQuiet();
        Refresh();
    }

    // Keys close the ad after every per-frame hook ran, so the key that closed it never reaches the game.
    protected override void LateUpdate()
    {
        if (!IsShowing) return;
        if (Input.GetKeyDownRaw(Key.Escape) || Input.GetKeyDownRaw(Key.Enter) || Input.GetButtonDownRaw(GamepadButton.FaceRight)) Close();
    }

    private void Finish(bool earned)
    {
        IsShowing = false;
        _root?.SetActive(false);
        ResumeGame();
        var cb = _onClosed;
        _onClosed = null;
        PlacementId = null;
        cb?.Invoke(earned);
    }

    protected override void OnDestroy()
    {
        // The run ends with an ad up: the request still gets its one answer.
        if (IsShowing) Finish(false);
    }

    private void PauseGame()
    {
        _pausedTime = true;
        _prevTimeScale = Clock.TimeScale;
        Clock.TimeScale = 0;
        _paused.Clear();
        foreach (var a in World.FindObjectsOfType<AudioSource>())
            if (a.IsPlaying) { a.Pause(); _paused.Add(a); }
        Input.KeysBlocked = true;
    }

    // A screen may open beneath the ad (the start-up ad's time limit opens the menu): its music waits for the close.
    private void KeepQuiet()
    {
        foreach (var a in World.FindObjectsOfType<AudioSource>())
            if (a.IsPlaying && !_paused.Contains(a)) { a.Pause(); _paused.Add(a); }
    }

    private void ResumeGame()
    {
        if (_pausedTime && Clock.TimeScale == 0) Clock.TimeScale = _prevTimeScale;
        _pausedTime = false;
        foreach (var a in _paused) if (a.Exists() && a.IsPaused) a.UnPause();
        _paused.Clear();
        Input.KeysBlocked = false;
    }

    private void Refresh()
    {
        float left = Math.Max(0f, Duration - Elapsed);
        int secs = (int)MathF.Ceiling(left);
        if (IsRewarded)
        {
            _barFill.FillAmount = Duration <= 0 ? 1f : Elapsed / Duration;
            _status.Text = Finished ? T("AdRewardEarned", "Reward earned!") : Seconds("AdRewardIn", "Reward in {0} s", secs);
            _closeCaption.Text = Finished ? T("AdCollectReward", CollectCaption) : T("AdSkipNoReward", SkipCaption);
            _close.GameObject.SetActive(true);
        }
        else
        {
            _status.Text = CanClose ? "" : Seconds("AdCloseIn", "You can close this ad in {0} s", secs);
            _closeCaption.Text = T("Close", CloseCaption);
            _close.GameObject.SetActive(CanClose);
        }
    }

    private string T(string key, string english) => ZV.Game.Native.Overlay.OverlayKit.Text(World, key, english);

    private string Seconds(string key, string english, int secs)
    {
        var format = T(key, english);
        try { return string.Format(CultureInfo.InvariantCulture, format, secs); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, english, secs); }
    }

    // ---------- layout ----------

    private void Build()
    {
        if (_root != null) return;
        _root = GameObject.CreateChild("AdOverlayCanvas");
        _root.AddComponent<RectTransform>();
        var canvas = _root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortingOrder = SortingOrder;
        // Opaque: a full-screen ad covers the window, nothing of the screen beneath shows through. It also
        // catches every pointer so nothing beneath is touched.
        var back = AdUi.Rect(_root, "Backdrop").Stretch();
        back.GameObject.AddComponent<Image>().Color = Backdrop;

        var badge = AdUi.Rect(_root, "AdBadge").Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 70), new Vector2(0, 1));
        badge.GameObject.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.15f, 1);
        AdUi.Label(badge.GameObject, "AdLabel", "AD", Vector2.Zero, new Vector2(150, 70), 46, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.02f, 1), true);
        AdUi.Label(_root, "Sponsored", T("AdAdvertisement", "Advertisement"), new Vector2(210, -40), new Vector2(600, 70), 40, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f), false,
            new Vector2(0, 1));

        _headline = AdUi.Label(_root, "Headline", "", new Vector2(0, -200), new Vector2(1000, 90), 56, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1), true,
            new Vector2(0.5f, 1));
        var art = AdUi.Rect(_root, "Art").Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(560, 840), new Vector2(0.5f, 0.5f));
        _art = art.GameObject.AddComponent<Image>();
        _art.PreserveAspect = true;
        _title = AdUi.Label(_root, "SongTitle", "", new Vector2(0, 560), new Vector2(1000, 110), 84, TextAnchor.MiddleCenter, Color.White, true, new Vector2(0.5f, 0));
        _subtitle = AdUi.Label(_root, "SongStyle", "", new Vector2(0, 480), new Vector2(1000, 70), 44, TextAnchor.MiddleCenter, new Color(0.8f, 0.75f, 1f, 1), false,
            new Vector2(0.5f, 0));
        var cta = AdUi.Rect(_root, "PlayItNow").Place(new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(620, 120), new Vector2(0.5f, 0));
        var ctaImg = cta.GameObject.AddComponent<Image>();
        // A caption strip, not a button: nothing here is clickable but Close.
        ctaImg.Color = new Color(1f, 1f, 1f, 0.12f);
        ctaImg.RaycastTarget = false;
        _cta = AdUi.Label(cta.GameObject, "Caption", "", Vector2.Zero, new Vector2(620, 120), 56, TextAnchor.MiddleCenter, Color.White, true);

        _bar = AdUi.Rect(_root, "Progress").Place(new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(900, 34), new Vector2(0.5f, 0)).GameObject;
        _bar.AddComponent<Image>().Color = new Color(1, 1, 1, 0.15f);
        var fill = AdUi.Rect(_bar, "Fill").Stretch();
        _barFill = fill.GameObject.AddComponent<Image>();
        _barFill.Color = new Color(1f, 0.8f, 0.15f, 1);
        _barFill.Type = ImageType.Filled;
        _barFill.FillMethod = FillMethod.Horizontal;
        _status = AdUi.Label(_root, "Status", "", new Vector2(0, 190), new Vector2(1000, 64), 42, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.85f), false,
            new Vector2(0.5f, 0));

        var close = AdUi.Rect(_root, "CloseButton").Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(420, 96), new Vector2(1, 1));
        var closeImg = close.GameObject.AddComponent<Image>();
        closeImg.Sprite = GameSkinLoader.Resource("ui/button_secondary");
        if (closeImg.Sprite == null) closeImg.Color = new Color(0.45f, 0.4f, 0.6f, 1);
        else { closeImg.Type = ImageType.Sliced; closeImg.Border = new Vector4(60, 60, 60, 60); }
        _closeCaption = AdUi.Label(close.GameObject, "Caption", CloseCaption, Vector2.Zero, new Vector2(420, 96), 40, TextAnchor.MiddleCenter, Color.White, true);
        _close = close.GameObject.AddComponent<Button>();
        _close.TargetGraphic = closeImg;
        _close.OnClick.AddListener(() => Close());
        _root.SetActive(false);
    }
}

/// <summary>Small builders shared by the ad overlays.</summary>
internal static class AdUi
{
    public static RectTransform Rect(GameObject parent, string name) => parent.CreateChild(name).AddComponent<RectTransform>();

    /// <summary>A one-line label that shrinks to fit, pivoting on its anchor (the centre unless given).</summary>
    public static RichText Label(GameObject parent, string name, string text, Vector2 offset, Vector2 size, float fontSize, TextAnchor align, Color color,
        bool bold, Vector2? anchor = null)
    {
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        return ZV.Game.UI.UiKit.TextLabel(parent, name, text, a, offset, size, fontSize, color, bold, align, wrap: false, bestFit: true, pivot: a);
    }
}
