namespace ZV.Game.Gameplay;

/// <summary>A tap note (also used for star notes).</summary>
public class NoteNormal : NoteBaseScript
{
    protected override void OnEnable() => base.OnEnable();
    protected override void OnDisable() => base.OnDisable();

    public override void PlayNote()
    {
        MarkAsTouched();
        Vibrate();
    }

    public override void ReleaseNote() { }
}
