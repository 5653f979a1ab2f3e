namespace ZV.Game.Framework;

/// <summary>Base of components that load remote content.</summary>
public abstract class BaseAddressableBehaviour : BaseBehaviour
{
    protected AddressableLoaderController m_addressableLoader = null!;

    public void Construct(AddressableLoaderController adressableLoader) => m_addressableLoader = adressableLoader;
}
