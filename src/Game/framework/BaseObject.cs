/*
 * Hands plain services such as IAPManager, which are not scene components, the shared services
 * through one Construct call that stores each reference for derived classes to use.
 */
namespace ZV.Game.Framework;

/// <summary>Base of plain injected objects: holds the shared services handed over by the container.</summary>
public abstract class BaseObject : IBaseObject
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: every service here is null until Construct
    /// has run.
    /// </summary>
    protected ISaveData m_saveData = null!;
    protected Session m_sessionData = null!;
    protected ILocalizationManager m_localizationManager = null!;
    public INativeBridge NativeBridge { get; private set; } = null!;
    protected IGameConfig m_configurator = null!;
    public ISoundFxController SfxController { get; private set; } = null!;
    public SceneFlowManager SceneFlowManager { get; private set; } = null!;
    protected PopupsManager m_popupsManager = null!;

    /// <summary>
    /// Runs after the object's constructor, so a derived class cannot use these services in its own
    /// constructor or field initialisers.
    /// </summary>
    public void Construct(ISaveData saveData, Session session, ILocalizationManager localizationManager, INativeBridge nativeBridge,
        IGameConfig configurator, ISoundFxController sfxManager, SceneFlowManager sceneFlowManager, PopupsManager popupsManager)
    {
        m_saveData = saveData;
        m_sessionData = session;
        m_localizationManager = localizationManager;
        NativeBridge = nativeBridge;
        m_configurator = configurator;
        SfxController = sfxManager;
        SceneFlowManager = sceneFlowManager;
        m_popupsManager = popupsManager;
    }
}
