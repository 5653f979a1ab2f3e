/*
 * Shows the state of one fret button. GameUIInput shrinks it on a press, restores it on a release,
 * and starts or stops its effects with the note that was hit. Construct has to come before Start,
 * which subscribes to the special mode controller and records the resting scale. PlayEffect leaves
 * the particle set it started in _particlesInUse, and StopEffects reads that field to know what to
 * stop. Special mode starting or ending recolours the button through ApplyColor.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>Feedback of one fret button: pressed scale, particles, string line and skin sprites.</summary>
public class ButtonControllerScript : BaseBehaviour
{
    public int stringIndex;
    public float pressedScale = 0.9f;
    public GameObject? button;
    public SpriteRenderer[] sprToChangeColor = Array.Empty<SpriteRenderer>();
    public ParticleSystem[] PressedParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem[] particlesToChangeColor = Array.Empty<ParticleSystem>();
    public ParticleSystem? particlesDuringSpecialMode;
    public ParticleSystem[] particlesSpecialNote = Array.Empty<ParticleSystem>();
    public LineRenderer? sineEffect;
    public bool sineEffectEnable;
    public Vector3 _normalScale = Vector3.One;
    public Animator? _animatorPressedEffect;
    protected SpecialModeController? m_specialModeController;
    /// <summary>
    /// Null after a short note without particles, so a later stop has no particles to touch.
    /// </summary>
    public ParticleSystem[]? _particlesInUse;
    public Color? _lastColor;
    private Action? _onSpecialOn, _onSpecialOff;

    public void Construct(SpecialModeController specialModeController) => m_specialModeController = specialModeController;

    private SessionData Session => m_sessionData.Data;
    /// <summary>
    /// A lane without a configured colour falls back to white: with three colours, index 3 or -1
    /// gives white.
    /// </summary>
    private Color LaneColor => stringIndex >= 0 && stringIndex < Session.colorParticlesInButtons.Length ? Session.colorParticlesInButtons[stringIndex] : Color.White;

    protected override void Start()
    {
        button ??= GameObject;
        _animatorPressedEffect ??= button.GetComponent<Animator>();
        // Pressed and Released both compute from this value, so repeated presses do not compound:
        // at 0.9, a scale of 1 becomes 0.9 and stays there.
        _normalScale = button.Transform.LocalScale;
        ApplyColor(LaneColor);
        // Both handlers are kept in fields because OnDestroy must remove the same delegate
        // instances that are added here.
        _onSpecialOn = () => ApplyColor(Session.colorParticleSpecialNote);
        _onSpecialOff = () => ApplyColor(LaneColor);
        if (m_specialModeController != null)
        {
            m_specialModeController.OnSpecialModeActivated += _onSpecialOn;
            m_specialModeController.OnSpecialModeEnd += _onSpecialOff;
        }
        SetSpecialModeSkin(false);
    }

    protected override void OnDestroy()
    {
        // _onSpecialOn is still null if Start never ran, and then there is nothing to unsubscribe.
        if (m_specialModeController == null || _onSpecialOn == null) return;
        m_specialModeController.OnSpecialModeActivated -= _onSpecialOn;
        m_specialModeController.OnSpecialModeEnd -= _onSpecialOff!;
    }

    private void ApplyColor(Color c)
    {
        // _lastColor starts as null, so the first call gets through; a repeat of the same colour
        // rewrites nothing.
        if (_lastColor == c) return;
        _lastColor = c;
        if (particlesDuringSpecialMode?.Material != null) particlesDuringSpecialMode.Material.MainTexture = Session.sprSpecialModeBarPick?.Texture;
        foreach (var s in sprToChangeColor) s.Color = c;
        foreach (var p in particlesToChangeColor) p.StartColor = c;
    }

    public void Pressed()
    {
        if (button != null) button.Transform.LocalScale = _normalScale * pressedScale;
    }

    public void Released()
    {
        if (button != null) button.Transform.LocalScale = _normalScale;
    }

    public void PlayEffect(NoteData noteData)
    {
        // Notes with one of these flags get a one-off animation, plus a burst for a star note. The
        // others are held, so their particles and string line run until StopEffects.
        bool shortEffect = noteData.isNormalNote || noteData.isStarNote || noteData.isFinishConnectedNote || noteData.IsChildInOtherString;
        if (shortEffect)
        {
            _animatorPressedEffect?.SetTrigger("BtnPressed");
            if (noteData.isStarNote)
            {
                foreach (var p in particlesSpecialNote) p.Play();
                _particlesInUse = particlesSpecialNote;
            }
            else _particlesInUse = null;
            return;
        }
        _particlesInUse = PressedParticles;
        _animatorPressedEffect?.SetTrigger("BtnPressed");
        if (sineEffectEnable && sineEffect != null) sineEffect.Enabled = true;
        foreach (var p in _particlesInUse) p.Play();
    }

    public void StopEffectsOnString(NoteData noteData)
    {
        // A star note's burst is left to play out when its note ends.
        if (noteData.isStarNote) return;
        StopEffects();
    }

    private void StopEffects()
    {
        if (sineEffectEnable && sineEffect != null) sineEffect.Enabled = false;
        if (_particlesInUse != null) foreach (var p in _particlesInUse) p.Stop();
    }

    public void SetSpecialModeSkin(bool inSpecialMode)
    {
        var r = button?.GetComponent<SpriteRenderer>();
        if (r == null) return;
        // A lane beyond the sprite list gets a null sprite instead of an index error.
        r.Sprite = inSpecialMode ? Session.sprBtnStringSpecial
            : stringIndex >= 0 && stringIndex < Session.sprBtnStrings.Length ? Session.sprBtnStrings[stringIndex] : null;
    }

    public void Reset()
    {
        StopEffects();
        SetSpecialModeSkin(false);
        ApplyColor(LaneColor);
    }
}
