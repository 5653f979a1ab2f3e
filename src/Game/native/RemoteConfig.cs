namespace ZV.Game.Native;

/// <summary>Remote values with built-in defaults (completed with the remote-configuration work).</summary>
public class RemoteConfig : Component
{
    public bool IsLoaded { get; set; }
    public virtual bool GetBool(string key) => false;
    public virtual bool GetBooleanValue(string key) => GetBool(key);
    public virtual long GetLongValue(string key) => 0;
    public virtual string GetStringValue(string key) => "";
}
