using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>A held note, drawn with a tail from the note towards its end.</summary>
public class NoteLarge : NoteBaseScript
{
    public LineRenderer? _sineEffect;
    public Material? _material;

    protected override void Awake()
    {
        base.Awake();
        _sineEffect ??= GameObject.GetComponentInChildren<LineRenderer>(true);
        if (_sineEffect != null)
        {
            _material ??= _sineEffect.Material;
            if (_material == null) _sineEffect.Material = _material = new Material("Tail");
            _blink!.AddTarget(_material);
        }
    }

    protected override void FrameHook()
    {
        // The part past the buttons is over and is not drawn: missed, held, or while the head waits pinned there.
        if (_sineEffect is { Enabled: true }) ClipBeamAtButtons(_sineEffect);
        if (EffectsEnabled) base.FrameHook();
    }

    public override void PlayNote()
    {
        MarkAsTouched();
        Vibrate();
    }

    public override void ReleaseNote() { }

    public override void UpdateUI()
    {
        base.UpdateUI();
        UpdateColor(Color);
        UpdateLine();
    }

    public void UpdateColor(Color color) => PaintBeam(_material, color);

    public void UpdateLine()
    {
        if (_sineEffect == null || noteData == null || noteData.duration <= 0) return;
        // Laid on the fretboard, not on the note, so it stays put while the head is pinned at the buttons.
        var tail = _sineEffect.Transform;
        tail.SetParent(Transform.Parent, true);
        _sineEffect.UseWorldSpace = false;
        _sineEffect.PositionCount = 2;
        _sineEffect.SetPosition(0, Vector3.Zero);
        _sineEffect.SetPosition(1, new Vector3(0, m_gameEngine.ConvertTimeToY(noteData.duration), 0));
        _sineEffect.Enabled = true;
        RememberBeam(_sineEffect);
    }

    public override void OnSpecialModeActivated()
    {
        base.OnSpecialModeActivated();
        UpdateColor(m_sessionData.Data.colorParticleSpecialNote);
    }

    public override void OnSpecialModeEnd()
    {
        base.OnSpecialModeEnd();
        UpdateColor(Color);
    }

    public override void Reset()
    {
        base.Reset();
        if (_sineEffect == null) return;
        _sineEffect.Transform.SetParent(Transform, false);
        _sineEffect.Transform.LocalPosition = Vector3.Zero;
        _sineEffect.Enabled = false;
    }
}
