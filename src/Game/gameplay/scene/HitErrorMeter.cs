using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>
/// The hit-error meter under the fret buttons: a thin bar with the judgement windows around the centre line
/// (early to the left, late to the right, over the second-widest window), a tick for each recent hit that fades out, and a marker at the
/// median of the recent hits (the statistic the results and the offset suggestion use). Off unless the stored
/// setting "hit_error_meter" is 1.
/// </summary>
public class HitErrorMeter : BaseBehaviour
{
    public const string SettingKey = "hit_error_meter";
    public const int Ticks = 24;
    /// <summary>Seconds a tick stays before it has faded out.</summary>
    public const float TickLife = 3f;
    public const float Width = 620;
    public const float Height = 64;

    public GameEngine? engine;
    public RectTransform? bar;
    public Image?[] bands = new Image?[3];
    public readonly Image?[] ticks = new Image?[Ticks];
    public Image? medianMarker;

    private readonly float[] _error = new float[Ticks];
    private readonly float[] _age = new float[Ticks];
    private readonly List<float> _recent = new(Ticks);
    private int _next;
    private double _range = 0.25;
    private double _widest = 0.25;
    private Action<float, int>? _onTiming;

    public static bool IsOn(World world) => world.Settings.GetInt(SettingKey, 0) == 1;

    public static void SetOn(World world, bool on)
    {
        world.Settings.SetInt(SettingKey, on ? 1 : 0);
        world.Settings.Save();
    }

    /// <summary>The meter's objects under <paramref name="parent"/> (the HUD), bound to the engine's hits.</summary>
    public static HitErrorMeter Build(GameObject parent, GameEngine engine, Vector2? anchor = null, Vector2? offset = null)
    {
        var go = UiKit.Child(parent.Transform, "HitErrorMeter");
        UiKit.Place(go, anchor ?? UiKit.Bottom, offset ?? new Vector2(0, 70), new Vector2(Width, Height), UiKit.Center);
        var meter = go.AddComponent<HitErrorMeter>();
        meter.engine = engine;
        var back = go.AddComponent<Image>();
        back.Color = new Color(0.02f, 0.01f, 0.06f, 0.7f);
        back.RaycastTarget = false;
        var barGo = UiKit.Child(go.Transform, "Bar");
        meter.bar = UiKit.Place(barGo, UiKit.Center, Vector2.Zero, new Vector2(Width - 20, 14), UiKit.Center);
        // Widest first, so the narrower windows draw over it.
        Color[] colors = { new(1f, 0.8f, 0.35f, 0.55f), new(0.5f, 1f, 0.55f, 0.7f), new(0.55f, 0.95f, 1f, 0.9f) };
        for (int i = 0; i < 3; i++)
        {
            var b = UiKit.Child(barGo.Transform, "Window" + i);
            UiKit.Place(b, UiKit.Center, Vector2.Zero, new Vector2(Width - 20, 14), UiKit.Center);
            var img = b.AddComponent<Image>();
            img.Color = colors[i];
            img.RaycastTarget = false;
            meter.bands[i] = img;
        }
        var centre = UiKit.Child(go.Transform, "Centre");
        UiKit.Place(centre, UiKit.Center, Vector2.Zero, new Vector2(3, Height - 8), UiKit.Center);
        var ci = centre.AddComponent<Image>();
        ci.Color = new Color(1, 1, 1, 0.9f);
        ci.RaycastTarget = false;
        for (int i = 0; i < Ticks; i++)
        {
            var t = UiKit.Child(go.Transform, "Tick" + i);
            UiKit.Place(t, UiKit.Center, Vector2.Zero, new Vector2(5, 42), UiKit.Center);
            var img = t.AddComponent<Image>();
            img.Color = new Color(1, 1, 1, 0);
            img.RaycastTarget = false;
            meter.ticks[i] = img;
        }
        var marker = UiKit.Child(go.Transform, "Median");
        UiKit.Place(marker, UiKit.Center, new Vector2(0, -Height / 2 + 7), new Vector2(18, 18), UiKit.Center);
        var mi = marker.AddComponent<Image>();
        mi.Sprite = UiArt.Ui("slider_knob");
        mi.Color = UiArt.Accent;
        mi.RaycastTarget = false;
        meter.medianMarker = mi;
        return meter;
    }

    protected override void Start()
    {
        if (!IsOn(World))
        {
            GameObject.SetActive(false);
            return;
        }
        engine ??= World.FindObjectOfType<GameEngine>();
        var windows = m_configurator.ComboHitDistanceValue;
        _widest = TimingStatistics.WidestWindow(m_configurator);
        // The bar spans the second-widest window, where nearly every hit lands (the results' histogram spans the
        // same); hits beyond it sit at its ends.
        var finite = windows.Where(float.IsFinite).OrderBy(w => w).ToArray();
        _range = finite.Length >= 2 ? finite[^2] : double.IsFinite(_widest) ? _widest : 0.25;
        if (_range <= 0) _range = 0.1;
        float half = (Width - 20) / 2;
        for (int i = 0; i < bands.Length; i++)
        {
            // Bands from the widest window in; a tuning with fewer windows hides the rest.
            int w = windows.Length - 1 - i;
            var band = bands[i];
            if (band == null) continue;
            band.Enabled = w >= 0;
            if (w < 0) continue;
            var rt = band.GameObject.GetComponent<RectTransform>()!;
            rt.SizeDelta = new Vector2((float)(Math.Min(windows[w], _range) / _range) * half * 2, rt.SizeDelta.Y);
        }
        if (medianMarker != null) medianMarker.Enabled = false;
        _onTiming = OnTiming;
        if (engine != null)
        {
            engine.OnNoteTiming += _onTiming;
            engine.OnGameReset += Clear;
        }
    }

    protected override void OnDestroy()
    {
        if (engine.Exists() && _onTiming != null)
        {
            engine!.OnNoteTiming -= _onTiming;
            engine.OnGameReset -= Clear;
        }
    }

    /// <summary>Adds one hit (its signed error in seconds, positive late).</summary>
    public void OnTiming(float error, int hitType)
    {
        if (!float.IsFinite(error)) return;
        _error[_next] = error;
        _age[_next] = 0;
        var tick = ticks[_next];
        if (tick != null)
        {
            var rt = tick.GameObject.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(X(error), 0);
            var c = TickColor(hitType);
            tick.Color = c;
        }
        _next = (_next + 1) % Ticks;
        UpdateMedian();
    }

    public void Clear()
    {
        for (int i = 0; i < Ticks; i++)
        {
            _age[i] = TickLife;
            if (ticks[i] is { } t) t.Color = new Color(t.Color.r, t.Color.g, t.Color.b, 0);
        }
        if (medianMarker != null) medianMarker.Enabled = false;
    }

    /// <summary>The median of the hits still shown, or NaN.</summary>
    public double Median { get; private set; } = double.NaN;

    private void UpdateMedian()
    {
        _recent.Clear();
        for (int i = 0; i < Ticks; i++)
            if (_age[i] < TickLife && Math.Abs(_error[i]) <= _widest) _recent.Add(_error[i]);
        _recent.Sort();
        Median = TimingStatistics.MedianOfSorted(_recent);
        if (medianMarker == null) return;
        medianMarker.Enabled = double.IsFinite(Median);
        if (medianMarker.Enabled)
        {
            var rt = medianMarker.GameObject.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(X((float)Median), rt.AnchoredPosition.Y);
        }
    }

    private float X(float error) => (float)(Math.Clamp(error / _range, -1, 1) * ((Width - 20) / 2));

    private static Color TickColor(int hitType) => hitType switch
    {
        0 => new Color(0.55f, 0.95f, 1f, 1),
        1 => new Color(0.5f, 1f, 0.55f, 1),
        _ => new Color(1f, 0.8f, 0.35f, 1),
    };

    protected override void Update()
    {
        bool changed = false;
        float dt = Clock.UnscaledDeltaTime;
        for (int i = 0; i < Ticks; i++)
        {
            if (_age[i] >= TickLife) continue;
            _age[i] += dt;
            var t = ticks[i];
            if (t == null) continue;
            float a = Math.Clamp(1f - _age[i] / TickLife, 0f, 1f);
            t.Color = new Color(t.Color.r, t.Color.g, t.Color.b, a);
            if (_age[i] >= TickLife) changed = true;
        }
        if (changed) UpdateMedian();
    }
}
