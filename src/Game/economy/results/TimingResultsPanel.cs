/*
 * Build creates the panel's objects once and leaves bars, bands, labels and median mark without
 * data; Show sizes them from a song's errors and can run again, since it resets what it fills.
 * Start calls Show with the session's recorded errors. Show also keeps a Suggestion, from which
 * ShowSuggestion picks the text and the button's visibility, and which a click on the button
 * stores as the global offset. Range must be set before anything is placed, because bins, bands
 * and median all divide by it.
 */
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The timing of a won song on the results: a histogram of the hits' signed errors over the judgement windows
/// with the median marked, and the offset those hits suggest with "Apply" (which stores it as the global audio
/// offset), or why there is none.
/// </summary>
public class TimingResultsPanel : BaseBehaviour
{
    /// <summary>
    /// Odd, so that one bin is centred on zero: bin 20 of 0 to 40 holds the hits closest to exact.
    /// </summary>
    public const int Bins = 41;
    public const float Width = 940;
    public const float Height = 175;
    private const float PlotWidth = 500, PlotHeight = 80;

    public Image?[] bars = new Image?[Bins];
    /// <summary>
    /// Index 0 is the widest judgement window, index 2 the third widest.
    /// </summary>
    public Image?[] bands = new Image?[3];
    public Image? medianLine;
    public RichText? rangeLeft, rangeRight;
    public RichText? suggestionText;
    public Button? btnApplyOffset;

    /// <summary>
    /// Taken when Show runs and not recomputed after applying, so its CurrentMs remains the offset
    /// from before the click.
    /// </summary>
    public OffsetSuggestion Suggestion { get; private set; }
    /// <summary>Hits per bin, early to late; the outer bins also hold what lies beyond the range.</summary>
    public int[] Counts { get; } = new int[Bins];
    /// <summary>The histogram's half width in seconds.</summary>
    public double Range { get; private set; }

    public static TimingResultsPanel Build(Transform parent, UiKit ui, Vector2 anchor, Vector2 offset)
    {
        var panel = ui.Panel(parent, "TimingPanel", anchor, offset, new Vector2(Width, Height));
        var ctl = panel.GameObject.AddComponent<TimingResultsPanel>();
        var plot = UiKit.Child(panel.Transform, "Histogram");
        UiKit.Place(plot, new Vector2(0, 0.5f), new Vector2(44, 14), new Vector2(PlotWidth, PlotHeight), new Vector2(0, 0.5f));
        Color[] colors = { new(1f, 0.75f, 0.2f, 0.16f), new(0.35f, 0.95f, 0.45f, 0.18f), new(0.35f, 0.85f, 1f, 0.26f) };
        // The widest window's band is created first, so the narrower ones come later among the
        // siblings and lie over it.
        for (int i = 0; i < 3; i++)
        {
            var b = UiKit.Child(plot.Transform, "Window" + i);
            UiKit.Place(b, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(PlotWidth, PlotHeight), new Vector2(0.5f, 0));
            var img = b.AddComponent<Image>();
            img.Color = colors[i];
            img.RaycastTarget = false;
            ctl.bands[i] = img;
        }
        float bw = PlotWidth / Bins;
        for (int i = 0; i < Bins; i++)
        {
            var b = UiKit.Child(plot.Transform, "Bin" + i);
            // A bin is 500 / 41, about 12.2 units wide; the bar is inset by 1 on each side to
            // leave gaps. The height stays 0 until Show sets it, growing up from the bottom pivot.
            UiKit.Place(b, new Vector2(0, 0), new Vector2(i * bw + 1, 0), new Vector2(bw - 2, 0), new Vector2(0, 0));
            var img = b.AddComponent<Image>();
            img.Color = new Color(1f, 0.97f, 0.92f, 0.95f);
            img.RaycastTarget = false;
            ctl.bars[i] = img;
        }
        var zero = UiKit.Child(plot.Transform, "Zero");
        UiKit.Place(zero, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(2, PlotHeight), new Vector2(0.5f, 0));
        var zi = zero.AddComponent<Image>();
        zi.Color = new Color(1, 1, 1, 0.45f);
        zi.RaycastTarget = false;
        var median = UiKit.Child(plot.Transform, "Median");
        UiKit.Place(median, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(4, PlotHeight + 10), new Vector2(0.5f, 0));
        ctl.medianLine = median.AddComponent<Image>();
        ctl.medianLine.Color = UiArt.Accent;
        ctl.medianLine.RaycastTarget = false;
        ctl.rangeLeft = UiKit.TextLabel(plot, "RangeEarly", "", new Vector2(0, 0), new Vector2(0, -16), new Vector2(160, 28), 22, UiArt.TextDim, align: TextAnchor.MiddleLeft, pivot: new Vector2(0, 0.5f));
        UiKit.TextLabel(plot, "RangeZero", "0", new Vector2(0.5f, 0), new Vector2(0, -16), new Vector2(80, 28), 22, UiArt.TextDim);
        ctl.rangeRight = UiKit.TextLabel(plot, "RangeLate", "", new Vector2(1, 0), new Vector2(0, -16), new Vector2(160, 28), 22, UiArt.TextDim, align: TextAnchor.MiddleRight, pivot: new Vector2(1, 0.5f));

        ctl.suggestionText = ui.Label(panel.Transform, "txtOffsetSuggestion", "", 27, TextAnchor.MiddleCenter, color: UiArt.Text, literal: true);
        ctl.suggestionText.WordWrap = true;
        UiKit.Place(ctl.suggestionText.GameObject, new Vector2(1, 0.5f), new Vector2(-200, 28), new Vector2(330, 70), UiKit.Center);
        ctl.btnApplyOffset = ui.Button(panel.Transform, "btnApplyOffset", "ApplyOffset", new Vector2(1, 0.5f), new Vector2(-85, -36), new Vector2(230, 58), ButtonStyle.Secondary);
        ctl.btnApplyOffset.OnClick.AddListener(ctl.btnApplyOffset_Click);
        return ctl;
    }

    protected override void Start() => Show(m_sessionData.Data.hitTimingErrors);

    /// <summary>Fills the histogram and the suggestion from one song's signed errors (seconds).</summary>
    public void Show(IReadOnlyList<float>? errors)
    {
        double widest = TimingStatistics.WidestWindow(m_configurator);
        var windows = m_configurator.ComboHitDistanceValue;
        // The range is the second-widest window (where nearly every hit lands), so the shape of the timing shows.
        var sorted = windows.Where(float.IsFinite).OrderBy(w => w).ToArray();
        // With windows of 0.05, 0.1 and 0.15 s the range is 0.1. A single finite window leaves no
        // second one, so the widest is used, and 0.1 s if that is not finite either.
        Range = sorted.Length >= 2 ? sorted[^2] : double.IsFinite(widest) ? widest : 0.1;
        // Bin, the bands and the median divide by Range, so zero must not get through.
        if (Range <= 0) Range = 0.1;

        // The array is reused between calls; without clearing, a second Show would add to the
        // earlier song's counts.
        Array.Clear(Counts);
        var kept = new List<float>(errors?.Count ?? 0);
        TimingStatistics.Kept(errors, widest, kept);
        foreach (var e in kept) Counts[Bin(e)]++;
        int max = Math.Max(1, Counts.Max());
        for (int i = 0; i < Bins; i++)
        {
            if (bars[i] is not { } bar) continue;
            var rt = bar.GameObject.GetComponent<RectTransform>()!;
            // The fullest bin gets the whole plot height. One hit against a fullest bin of 100
            // would be 0.8 units tall, so non-empty bins get at least 3 to stay visible.
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, Counts[i] == 0 ? 0 : Math.Max(3, PlotHeight * Counts[i] / (float)max));
            bar.Enabled = Counts[i] > 0;
        }
        for (int i = 0; i < bands.Length; i++)
        {
            // Counts down from the widest window; with only two windows the third band gets -1 and
            // is hidden.
            int w = sorted.Length - 1 - i;
            if (bands[i] is not { } band) continue;
            band.Enabled = w >= 0;
            if (w < 0) continue;
            var rt = band.GameObject.GetComponent<RectTransform>()!;
            // Windows wider than the range are cut to the plot. For 0.05, 0.1 and 0.15 s the bands
            // are 250, 500 and 500 units wide.
            rt.SizeDelta = new Vector2((float)(Math.Min(sorted[w], Range) / Range) * PlotWidth, rt.SizeDelta.Y);
        }
        double medianS = TimingStatistics.MedianOfSorted(kept);
        if (medianLine != null)
        {
            // Without a finite median there is no position to mark, so the line is hidden.
            medianLine.Enabled = double.IsFinite(medianS);
            if (medianLine.Enabled)
            {
                var rt = medianLine.GameObject.GetComponent<RectTransform>()!;
                // Offset from the plot's centre: a median of 0.02 s in a range of 0.1 s lies 50
                // units to the right, on the late side. Clamping keeps it within the plot.
                rt.AnchoredPosition = new Vector2((float)(Math.Clamp(medianS / Range, -1, 1) * PlotWidth / 2), 0);
            }
        }
        string ms = ((int)Math.Round(Range * 1000)).ToString(CultureInfo.InvariantCulture);
        if (rangeLeft != null) rangeLeft.Text = "-" + ms + " " + Ms;
        if (rangeRight != null) rangeRight.Text = "+" + ms + " " + Ms;

        // Uses the same errors and widest window as the histogram, so both rest on the same limit
        // for hits.
        Suggestion = OffsetSuggestion.From(errors, widest, AudioOffsets.GlobalMs(World));
        ShowSuggestion(applied: false);
    }

    // The language's unit of milliseconds.
    private string Ms => m_localizationManager.GetText("Milliseconds") is { Length: > 0 } u && u != "Milliseconds" ? u : "ms";

    private int Bin(float error)
    {
        // Maps -Range..Range onto 0..41: an error of 0 gives 20.5 and bin 20. An error of exactly
        // Range gives 41, which the clamp puts into bin 40 along with later hits.
        int b = (int)Math.Floor((error / Range + 1) / 2 * Bins);
        return Math.Clamp(b, 0, Bins - 1);
    }

    private void ShowSuggestion(bool applied)
    {
        var s = Suggestion;
        string text;
        // Applied is tested first because Suggestion still reports a change after the click.
        // Readiness comes before Changes, which is also false with too few hits and would wrongly
        // read as a fitting offset.
        if (applied) text = Format("OffsetApplied", AudioOffsets.Format(s.SuggestedMs, Ms), s.Hits);
        else if (!s.IsReady) text = Format("OffsetTooFewHits", s.Hits.ToString(CultureInfo.InvariantCulture), OffsetSuggestion.MinHits);
        else if (!s.Changes) text = Format("OffsetFits", AudioOffsets.Format(s.CurrentMs, Ms), s.Hits);
        else text = Format("OffsetSuggested", AudioOffsets.Format(s.SuggestedMs, Ms), s.Hits);
        if (suggestionText != null) suggestionText.Text = text;
        btnApplyOffset?.GameObject.SetActive(!applied && s.Changes);
    }

    /// <summary>
    /// For OffsetTooFewHits {0} is the number of hits and {1} the minimum; for the other keys {0}
    /// is an offset and {1} the hits. A translation may reorder or omit either.
    /// </summary>
    private string Format(string key, string value, int hits) =>
        m_localizationManager.GetText(key).Replace("{0}", value).Replace("{1}", hits.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores the suggested offset as the global one.</summary>
    public void btnApplyOffset_Click()
    {
        if (!Suggestion.Changes) return;
        SfxController?.PlaySoundButton();
        // SuggestedMs already includes the offset that was in force, so it replaces the stored
        // value and is not added to it.
        AudioOffsets.SetGlobalMs(World, Suggestion.SuggestedMs);
        World.Log.Info("Audio offset applied from the song's hits: " + AudioOffsets.Format(Suggestion.SuggestedMs) + " (" + Suggestion.Hits + " hits)");
        ShowSuggestion(applied: true);
    }
}
