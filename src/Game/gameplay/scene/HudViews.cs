using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

// Small views that show the state the gameplay components keep (numbers, sprites, heights) on UI widgets.

/// <summary>A slider value shown as the fill of an image (the mania bar).</summary>
public sealed class ImageFillSlider : Component, ISliderView
{
    public Image? fill;
    private float _value = 1f;

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (fill != null) fill.FillAmount = _value;
        }
    }
}

/// <summary>
/// Shows the countdown's number while it counts, over the skin's fret button of one lane in turn (3 on the
/// left, 2 in the middle, 1 on the right), the digit in that lane's colour.
/// </summary>
public sealed class CountdownView : BaseBehaviour
{
    public CountdownAnimationController? countdown;
    public TextGraphic? label;
    public Image? badge;
    /// <summary>Material of the digit; its face takes the lane's colour.</summary>
    public Material? digitMaterial;
    /// <summary>Used where the session has no skin loaded.</summary>
    public Sprite?[] fallbackBadges = Array.Empty<Sprite?>();
    public Color[] fallbackColors = Array.Empty<Color>();

    private int _shown = -1;

    /// <summary>The lane whose button carries number <paramref name="n"/> of a countdown from <paramref name="start"/>.</summary>
    public static int LaneOf(int n, int start) => ((start - n) % 3 + 3) % 3;

    protected override void LateUpdate()
    {
        if (countdown == null || label == null) return;
        bool counting = countdown.m_Counter > 0 && countdown.textEnabled;
        label.Enabled = counting;
        if (badge != null) badge.Enabled = counting && badge.Sprite != null;
        if (!counting) { _shown = -1; return; }
        label.Text = countdown.text;
        if (countdown.m_Counter == _shown) return;
        _shown = countdown.m_Counter;
        int lane = LaneOf(countdown.m_Counter, countdown.m_StartCounter);
        var session = m_sessionData?.Data;
        var sprites = session != null && session.sprBtnStrings.Length == 3 && session.sprBtnStrings[lane] != null
            ? session.sprBtnStrings : fallbackBadges;
        var colors = session != null && session.colorParticlesInButtons.Length == 3 && session.colorParticlesInButtons[lane].a > 0
            ? session.colorParticlesInButtons : fallbackColors;
        if (badge != null)
        {
            badge.Sprite = lane < sprites.Length ? sprites[lane] : null;
            badge.Enabled = badge.Sprite != null;
        }
        if (digitMaterial != null && lane < colors.Length)
            digitMaterial.SetColor("_FaceColor", Color.Lerp(colors[lane], Color.White, 0.45f));
    }
}

/// <summary>Shows the combo pop-up's grade badge and number.</summary>
public sealed class ComboView : Component
{
    public ComboController? combo;
    public Image? badge;
    public TextGraphic? grade;
    public TextGraphic? count;
    /// <summary>Label of each generated grade sprite, by sprite name.</summary>
    public Dictionary<string, string> gradeLabels = new();

    protected override void LateUpdate()
    {
        if (combo == null) return;
        var s = combo.imgCombo;
        if (badge != null)
        {
            badge.Sprite = s;
            badge.Enabled = s != null;
        }
        if (grade != null) grade.Text = s != null && gradeLabels.TryGetValue(s.Name, out var l) ? l : "";
        if (count != null) count.Text = CountText(combo.txtComboCount);
    }

    private readonly Dictionary<string, string> _countTexts = new(StringComparer.Ordinal);

    // Each count's text is made once, not on every frame it stays up nor on every hit that reaches it again.
    private string CountText(string number)
    {
        if (number.Length == 0) return "";
        if (!_countTexts.TryGetValue(number, out var text))
        {
            text = "x" + number;
            if (_countTexts.Count < 4096) _countTexts[number] = text;
        }
        return text;
    }
}

/// <summary>Shows the star meter's segment heights as vertical fills.</summary>
public sealed class StarMeterView : Component
{
    public SpecialModeBarController? meter;
    public Image[] segments = Array.Empty<Image>();

    protected override void LateUpdate()
    {
        if (meter == null) return;
        float full = meter._originalHeight > 0 ? meter._originalHeight : 1f;
        for (int i = 0; i < segments.Length && i < meter.recPicks.Length; i++)
        {
            segments[i].FillAmount = meter.recPicks[i] / full;
            if (i < meter.imgPicks.Length && meter.imgPicks[i] != null) segments[i].Sprite = meter.imgPicks[i];
        }
    }
}

/// <summary>The double-coins button says whether it is an offer or already done.</summary>
public sealed class X2ButtonCaption : Component
{
    public const string Offer = "x2 COINS", Done = "x2 ON";
    public CoinsX2ActivatorController? button;
    public TextGraphic? caption;
    public string offer = Offer, done = Done;

    protected override void LateUpdate()
    {
        if (button != null && caption != null) caption.Text = button.IsActivated ? done : offer;
    }
}

/// <summary>Keeps a UI column no wider than a portrait screen, centred, so a landscape window frames the HUD like the board.</summary>
public sealed class PortraitColumn : Component
{
    public float MaxAspect = 0.8f;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        var root = canvas.RootRect;
        float w = MathF.Min(root.Width, root.Height * MaxAspect);
        rt.AnchorMin = new Vector2(0.5f, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, 0);
        rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Keys and gamepad buttons acting as fingers on the three fret buttons. Defaults 1/2/3 and the arrows
/// left/down/right; the stored setting "FretKeys" may list six key names (lanes 0..2, then a second set).
/// </summary>
public sealed class FretKeyBindings : Component
{
    public const string SettingKey = "FretKeys";
    public static readonly Key[] DefaultKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Left, Key.Down, Key.Right };
    public static readonly GamepadButton[] DefaultPad = { GamepadButton.DpadLeft, GamepadButton.DpadDown, GamepadButton.DpadRight, GamepadButton.FaceLeft, GamepadButton.FaceDown, GamepadButton.FaceRight };

    public GameObject?[] targets = Array.Empty<GameObject?>();

    protected override void Start()
    {
        var map = Input.KeyMap;
        map.ClearBindings();
        map.SetRow(targets);
        var keys = ParseKeys(World.Settings.GetString(SettingKey, ""), out var error);
        if (error != null) World.Log.Error(error);
        for (int i = 0; i < keys.Length; i++) map.Bind(keys[i], i % 3);
        for (int i = 0; i < DefaultPad.Length; i++) map.Bind(DefaultPad[i], i % 3);
    }

    // While a panel covers the board the fret keys and buttons work its buttons instead of the frets.
    protected override void Update()
    {
        bool off = Input.KeysBlocked || (UIController.Instance is { } ui && ui.IsBoardCovered);
        if (Input.KeyMap.Suspended != off) Input.KeyMap.Suspended = off;
    }

    protected override void OnDestroy()
    {
        if (World.Input.KeyMap is { } map) { map.ClearRow(); map.ClearBindings(); }
    }

    /// <summary>Six key names separated by spaces or commas; anything else gives the defaults and an error text.</summary>
    public static Key[] ParseKeys(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return DefaultKeys;
        var parts = text.Split(new[] { ' ', ',', ';' }, StringSplitOptions.RemoveEmptyEntries);
        var keys = new Key[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // Names only: a bare number would parse as whatever key has that value.
            if (!char.IsLetter(parts[i][0]) || !Enum.TryParse(parts[i], true, out keys[i]) || keys[i] == Key.None || !Enum.IsDefined(keys[i]))
            {
                error = $"Stored setting {SettingKey}: '{parts[i]}' is not a key; using the default keys";
                return DefaultKeys;
            }
        }
        if (keys.Length != 6 || keys.Distinct().Count() != keys.Length)
        {
            error = $"Stored setting {SettingKey} needs six different keys; using the default keys";
            return DefaultKeys;
        }
        return keys;
    }
}
