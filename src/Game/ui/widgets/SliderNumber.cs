using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>Writes a slider's value as a number on its knob, so a setting reads as a figure and not only a position.</summary>
[ExecutionOrder(8999)]
public sealed class SliderNumber : Component
{
    public Slider? slider;
    public TextGraphic? text;
    public Func<float, string> format = v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A label on the slider's knob showing <paramref name="format"/> of its value.</summary>
    public static SliderNumber Attach(Slider slider, Func<float, string> format)
    {
        var knob = slider.HandleRect?.GameObject ?? slider.GameObject;
        var t = UiKit.TextLabel(knob, "Value", "", UiKit.Center, Vector2.Zero, new Vector2(84, 60), 34, new Color(0.22f, 0.1f, 0.04f, 1),
            bold: true, bestFit: true, minFontSize: 18);
        var n = slider.GameObject.AddComponent<SliderNumber>();
        n.slider = slider;
        n.text = t;
        n.format = format;
        n.Write();
        return n;
    }

    protected override void LateUpdate() => Write();

    private void Write()
    {
        if (slider == null || text == null) return;
        var s = format(slider.Value);
        if (text.Text != s) text.Text = s;
    }
}
