namespace ZV.Game.UI;

/// <summary>The sound-effect service: menu clicks, the menu music and game sounds at the music's level.</summary>
public interface ISoundFxController
{
    void PlaySoundButtonPlay();
    void PlaySoundButton();
    void PlaySoundToggle();
    void PlaySoundChangeDifficulty();
    void PlaySoundChangeTrack();
    void PlayMusicMenu();
    void StopMusicMenu();
    void PlayGameSfxOneShot(AudioClip clip);
}
