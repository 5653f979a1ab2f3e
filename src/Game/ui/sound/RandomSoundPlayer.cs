using ZV.Platform.Rendering;

namespace ZV.Game.UI;

/// <summary>A set of clips of which one, picked at random, plays once (the miss sounds).</summary>
public class RandomSoundPlayer
{
    public AudioClip[] audioClips = Array.Empty<AudioClip>();

    /// <summary>Where the pick comes from; tests give a seeded one.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Plays one clip at the main camera's position on a temporary source; does nothing without clips.</summary>
    public AudioSource? PlayRandom()
    {
        if (audioClips == null || audioClips.Length == 0) return null;
        var clip = audioClips[Random.Next(audioClips.Length)];
        if (clip == null) return null;
        var world = ZV.Platform.Engine.Current;
        var at = Camera.Main(world)?.Transform.Position ?? Vector3.Zero;
        return AudioSource.PlayClipAtPoint(clip, at);
    }

    /// <summary>The built-in miss sounds.</summary>
    public static RandomSoundPlayer MissSounds() => new() { audioClips = SynthSounds.MissSounds };
}
