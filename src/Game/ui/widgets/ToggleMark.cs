using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>Shows extra graphics (a bar, a glow) only while a toggle is on, beside its own checkmark.</summary>
[ExecutionOrder(8999)]
public sealed class ToggleMark : Component
{
    public Toggle? toggle;
    public Graphic[] graphics = Array.Empty<Graphic>();

    protected override void LateUpdate()
    {
        bool on = toggle != null && toggle.IsOn;
        foreach (var g in graphics)
            if (g.Enabled != on) g.Enabled = on;
    }
}
