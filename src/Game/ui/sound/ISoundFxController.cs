namespace ZV.Game.UI;

/// <summary>The sound-effect service (filled in by the audio work).</summary>
public interface ISoundFxController
{
}
