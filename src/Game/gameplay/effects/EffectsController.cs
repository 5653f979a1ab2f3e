/*
 * Turns the effect name on a note into animator triggers and light tints. ExecuteEffect and
 * StopEffect pass the same two gates, the player's effects setting and then TryAttribute, before
 * they touch an animator; Reset checks the setting alone. The tint comes from EffectColor, which
 * reads the session data and the special mode. Animators and images are optional, and a missing
 * one is skipped.
 */
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>Plays the stage effect a chart note carries (side lights and flames) when the note is hit.</summary>
public class EffectsController : BaseBehaviour
{
    public Animator? animRightLight;
    public Animator? animLeftLight;
    public Animator? animFire;
    public Image? imgLightRight;
    public Image? imgLightLeft;
    protected SpecialModeController? m_specialModeController;

    public void Construct(SpecialModeController specialModeController)
    {
        m_specialModeController = specialModeController;
    }

    private bool EffectsOn => m_saveData?.PlayerValues?.effectsEnabled ?? false;

    protected override void Start()
    {
        // Looks the flames up by object name only when none are assigned. If the object or path is
        // not found, animFire stays null and the fire triggers do nothing.
        if (animFire == null)
        {
            var flames = World.AllScenes().SelectMany(s => s.GetRootObjects())
                .FirstOrDefault(g => g.Name == "GameCamera")?.Transform.Find("UI/FretBoardBg/Flames");
            animFire = flames?.GameObject.GetComponent<Animator>();
        }
    }

    public void ExecuteEffect(NoteData noteData)
    {
        // The setting is tested first, so with effects off an unknown name is not logged either.
        if (!EffectsOn || !TryAttribute(noteData, out var attribute)) return;
        var c = EffectColor(noteData);
        switch (attribute)
        {
            case NoteAttribute.Splash:
                animLeftLight?.SetTrigger("Anim");
                animRightLight?.SetTrigger("Anim");
                TintBoth(c);
                break;
            case NoteAttribute.Drum:
                animLeftLight?.SetTrigger("Anim");
                if (imgLightLeft != null) imgLightLeft.Color = c;
                break;
            case NoteAttribute.Redoblante:
                animRightLight?.SetTrigger("Anim");
                if (imgLightRight != null) imgLightRight.Color = c;
                break;
            case NoteAttribute.Fire:
                // A note with a duration starts a flame that burns until StopEffect ends it; a
                // note of duration 0 gets one burst and needs no stop.
                animFire?.SetTrigger(noteData.duration > 0 ? "ActivateContinuous" : "OneShot");
                break;
            case NoteAttribute.Explotion:
                animLeftLight?.SetTrigger("Anim");
                animRightLight?.SetTrigger("Anim");
                animFire?.SetTrigger("OneShot");
                TintBoth(c);
                break;
        }
    }

    public void StopEffect(NoteData noteData)
    {
        if (!EffectsOn || !TryAttribute(noteData, out var attribute)) return;
        // Repeats the duration test of ExecuteEffect, so the stop trigger goes only to a flame
        // that was started as continuous.
        if (attribute == NoteAttribute.Fire && noteData.duration > 0) animFire?.SetTrigger("DeactivateContinuous");
    }

    public void Reset()
    {
        if (!EffectsOn) return;
        animLeftLight?.SetTrigger("Reset");
        animRightLight?.SetTrigger("Reset");
        animFire?.SetTrigger("Reset");
    }

    private Color EffectColor(NoteData noteData)
    {
        var session = m_sessionData?.Data;
        if (session == null) return Color.White;
        // Special mode overrides the lane colour.
        if (m_specialModeController != null && m_specialModeController.InSpecialMode) return session.colorParticleSpecialNote;
        var lanes = session.colorParticlesInButtons;
        // A lane outside the colour array gives white: with 5 colours, positions 0 to 4 are looked
        // up, while -1 and 5 are not.
        return noteData.stringPos >= 0 && noteData.stringPos < lanes.Length ? lanes[noteData.stringPos] : Color.White;
    }

    private void TintBoth(Color c)
    {
        if (imgLightLeft != null) imgLightLeft.Color = c;
        if (imgLightRight != null) imgLightRight.Color = c;
    }

    // A chart from outside may carry a name that is no attribute: that note plays no effect (logged) rather
    // than failing on every hit.
    private bool TryAttribute(NoteData noteData, out NoteAttribute attribute)
    {
        attribute = NoteAttribute.None;
        if (!NoteData.IsAttributeName(noteData.attribute))
        {
            World.Log.Error($"Note {noteData.id}: unknown stage effect '{noteData.attribute}'");
            return false;
        }
        attribute = noteData.NoteAttribute;
        return true;
    }
}
