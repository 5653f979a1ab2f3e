namespace ZV.Game.PlayerData;

/// <summary>Holder of the per-run session record (completed by the save-file work).</summary>
public class Session : Component
{
    public SessionData m_sessionData = new();
    public SessionData Data => m_sessionData;
}
