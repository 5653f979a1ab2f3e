using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The offset a calibration run measures: the median of tap-minus-click, stray taps left out.</summary>
public static class AudioCalibration
{
    /// <summary>Taps this far (seconds) from the first median are strays: a missed beat or a double tap.</summary>
    public const double OutlierSeconds = 0.150;
    /// <summary>Fewer kept taps than this measure nothing.</summary>
    public const int MinTaps = 8;
    public const int Beats = 16;
    public const double BeatSeconds = 0.5;

    /// <summary>Milliseconds for "audio_offset_ms" (positive: the player hears late), or null when too few taps agree.</summary>
    public static int? OffsetMs(IReadOnlyList<double> tapMinusClickSeconds)
    {
        var finite = tapMinusClickSeconds.Where(double.IsFinite).ToList();
        if (finite.Count < MinTaps) return null;
        double first = Median(finite);
        var kept = finite.Where(d => Math.Abs(d - first) <= OutlierSeconds).ToList();
        if (kept.Count < MinTaps) return null;
        return (int)Math.Round(Median(kept) * 1000.0, MidpointRounding.AwayFromZero);
    }

    /// <summary>Each tap against its nearest click; taps with no click within half a beat are dropped.</summary>
    public static List<double> Deltas(IReadOnlyList<double> clicks, IReadOnlyList<double> taps)
    {
        var deltas = new List<double>();
        if (clicks.Count == 0) return deltas;
        foreach (var t in taps)
        {
            double best = double.MaxValue;
            foreach (var c in clicks) if (Math.Abs(t - c) < Math.Abs(best)) best = t - c;
            if (Math.Abs(best) < BeatSeconds / 2) deltas.Add(best);
        }
        return deltas;
    }

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        int n = s.Count;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }

    public static string Format(int ms, string unit = "ms") => (ms > 0 ? "+" : "") + ms + " " + unit;
}

/// <summary>
/// The calibration popup: plays a click track on the effects source, collects the player's fret-key taps and
/// offers the measured offset to keep or drop.
/// </summary>
public class AudioCalibrationPopup : PopupController
{
    private const double LeadIn = 1.0;

    public RichText? progressLabel;
    public RichText? resultLabel;
    public Button? btnCalibrationKeep;
    public Button? btnCalibrationRetry;
    public Action<int>? OnKept;

    private readonly List<double> m_clicks = new();
    private readonly List<double> m_taps = new();
    private Key[] m_keys = FretKeyBindings.DefaultKeys;
    private double m_start;
    private bool m_running;
    private int? m_result;

    public int? Result => m_result;

    public override void Show()
    {
        base.Show();
        Restart();
    }

    private void Restart()
    {
        m_keys = FretKeyBindings.ParseKeys(World.Settings.GetString(FretKeyBindings.SettingKey, ""), out _);
        m_clicks.Clear();
        m_taps.Clear();
        m_result = null;
        m_running = true;
        m_start = World.Time.RealtimeSinceStartupAsDouble + LeadIn;
        btnCalibrationKeep?.GameObject.SetActive(false);
        btnCalibrationRetry?.GameObject.SetActive(true);
        if (resultLabel != null) resultLabel.Text = "";
        ShowProgress();
    }

    public override void Hide()
    {
        m_running = false;
        base.Hide();
    }

    public void btnCalibrationKeep_Click()
    {
        playSoundClick();
        if (m_result is int ms)
        {
            World.Settings.SetInt(ZV.Platform.Audio.AudioMixer.OffsetSettingKey, ms);
            World.Settings.Save();
            OnKept?.Invoke(ms);
        }
        Hide();
    }

    public void btnCalibrationRetry_Click()
    {
        playSoundClick();
        Restart();
    }

    public void btnCalibrationCancel_Click()
    {
        playSoundClick();
        Hide();
    }

    protected override void Update()
    {
        base.Update();
        if (!m_running || !GameObject.ActiveInHierarchy) return;
        double now = World.Time.RealtimeSinceStartupAsDouble;
        // Each tap at the time its key was read, on the clock the clicks are scheduled on.
        foreach (var k in m_keys)
            if (Input.GetKeyDown(k)) { m_taps.Add(Input.GetKeyDownTime(k)); break; }
        // The click's time is when it was started, the same clock the taps are read on.
        if (m_clicks.Count < AudioCalibration.Beats && now >= m_start + m_clicks.Count * AudioCalibration.BeatSeconds)
        {
            m_clicks.Add(now);
            SfxController?.PlaySoundToggle();
            ShowProgress();
        }
        if (m_clicks.Count == AudioCalibration.Beats && now >= m_clicks[^1] + AudioCalibration.BeatSeconds) Finish();
    }

    private void Finish()
    {
        m_running = false;
        m_result = AudioCalibration.OffsetMs(AudioCalibration.Deltas(m_clicks, m_taps));
        if (resultLabel != null)
            resultLabel.Text = m_result is int ms
                ? m_localizationManager.GetText("CalibrationResult").Replace("{0}", AudioCalibration.Format(ms, m_localizationManager.GetText("Milliseconds")))
                : m_localizationManager.GetText("CalibrationFailed");
        btnCalibrationKeep?.GameObject.SetActive(m_result != null);
        btnCalibrationRetry?.GameObject.SetActive(m_result == null);
    }

    private void ShowProgress()
    {
        if (progressLabel != null) progressLabel.Text = $"{m_clicks.Count} / {AudioCalibration.Beats}";
    }
}
