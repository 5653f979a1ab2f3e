namespace ZV.Game.Gameplay;

/// <summary>
/// Told of every input the hit checker judges, with the song time it was judged at. Replays record through it;
/// when presses carry their own time stamps the stamp is what is passed here.
/// </summary>
public interface IPlayInputSink
{
    void Consumed(InputKind kind, int lane, float songTime);
}
