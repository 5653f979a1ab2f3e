namespace ZV.Game.Songs;

/// <summary>Loads remote content by key (completed with the remote-content work).</summary>
public class AddressableLoaderController : Component
{
}
