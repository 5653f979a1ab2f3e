namespace ZV.Game.UI;

/// <summary>
/// Plays the menu's clicks on the effects source and the looping menu music on the music source. One lives for
/// the whole run (made from <see cref="CreateTemplate"/> and kept across scene loads).
/// </summary>
public class SoundFxController : Component, ISoundFxController
{
    public AudioClip? sndPlayClick;
    public AudioClip? sndBtnClick;
    public AudioClip? sndToggleClick;
    public AudioClip? sndChangeTrack;
    public AudioClip? sndChangeDifficulty;
    public AudioClip? musicMenu;
    public AudioSource? audioSourceMusicMenu;
    public AudioSource? audioSourceSFX;

    public void PlaySoundButtonPlay() => OneShot(audioSourceSFX, sndPlayClick);
    public void PlaySoundButton() => OneShot(audioSourceSFX, sndBtnClick);
    public void PlaySoundToggle() => OneShot(audioSourceSFX, sndToggleClick);

    public void PlaySoundChangeDifficulty()
    {
        if (audioSourceSFX == null || sndChangeDifficulty == null) return;
        audioSourceSFX.Clip = sndChangeDifficulty;
        audioSourceSFX.Play();
    }

    public void PlaySoundChangeTrack() => OneShot(audioSourceSFX, sndChangeTrack);

    public void PlayMusicMenu()
    {
        if (audioSourceMusicMenu == null || audioSourceMusicMenu.IsPlaying) return;
        audioSourceMusicMenu.Clip = musicMenu;
        audioSourceMusicMenu.Loop = true;
        audioSourceMusicMenu.Play();
    }

    public void StopMusicMenu() => audioSourceMusicMenu?.Stop();

    /// <summary>On the music source, so game sounds follow the music's level.</summary>
    public void PlayGameSfxOneShot(AudioClip clip) => OneShot(audioSourceMusicMenu, clip);

    private static void OneShot(AudioSource? source, AudioClip? clip)
    {
        if (source != null && clip != null) source.PlayOneShot(clip);
    }

    /// <summary>The service object: this component, a music source and an effects source, with the built-in sounds.</summary>
    public static Template CreateTemplate() => new("SoundFxController", go =>
    {
        var c = go.AddComponent<SoundFxController>();
        c.audioSourceMusicMenu = go.CreateChild("MusicMenu").AddComponent<AudioSource>();
        c.audioSourceSFX = go.CreateChild("SFX").AddComponent<AudioSource>();
        c.sndPlayClick = SynthSounds.PlayClick;
        c.sndBtnClick = SynthSounds.ButtonClick;
        c.sndToggleClick = SynthSounds.ToggleClick;
        c.sndChangeTrack = SynthSounds.ChangeTrack;
        c.sndChangeDifficulty = SynthSounds.ChangeDifficulty;
        c.musicMenu = SynthSounds.MenuTheme;
    });
}
