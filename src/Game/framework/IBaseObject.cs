namespace ZV.Game.Framework;

/// <summary>The eight shared services every component and service receives first.</summary>
public interface IBaseObject
{
    INativeBridge NativeBridge { get; }
    ISoundFxController SfxController { get; }
    SceneFlowManager SceneFlowManager { get; }

    void Construct(ISaveData saveData, Session session, ILocalizationManager localizationManager, INativeBridge nativeBridge,
        IGameConfig configurator, ISoundFxController sfxManager, SceneFlowManager sceneFlowManager, PopupsManager popupsManager);
}
