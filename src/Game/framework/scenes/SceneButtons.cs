using ZV.Platform.UI;

namespace ZV.Game.Framework;

/// <summary>An action a button component runs.</summary>
public interface IActionButton
{
    void Execute(IBaseObject context);
}

/// <summary>Opens a scene through the scene flow.</summary>
public class BaseOpenScene : IActionButton
{
    public string m_sceneName = "";
    public BaseOpenScene() { }
    public BaseOpenScene(string scene) { m_sceneName = scene; }
    public void Execute(IBaseObject context) => context.SceneFlowManager.ChangeScene(m_sceneName);
}

/// <summary>Opens the store.</summary>
public sealed class OpenShopScene : BaseOpenScene
{
    public OpenShopScene() : base(Consts.Scenes.Store) { }
}

/// <summary>Leaves the application.</summary>
public sealed class CloseAppAction : IActionButton
{
    public void Execute(IBaseObject context)
    {
        context.SfxController.PlaySoundButton();
        var world = ZV.Platform.Engine.Current;
        world.Log.Info("CloseAppAction: quit");
        world.Quit();
    }
}

/// <summary>Opens a scene over the current one as a popup scene: closing its popup unloads it.</summary>
public class BaseOpenPopupScene
{
    public string m_sceneName = "";
    public string m_popupId = "";
    public CustomScene? Scene { get; private set; }

    public BaseOpenPopupScene() { }
    public BaseOpenPopupScene(string scene) { m_sceneName = scene; }

    public void Execute(ContainerSceneLoader loader)
    {
        var events = new Popup.PopupEventsWrapper
        {
            OnClose = () =>
            {
                Scene?.Release();
                Scene = null;
            },
        };
        loader.LoadSceneAsync(m_sceneName, s => Scene = s, LoadSceneMode.Additive,
            c => c.Bind<Popup.PopupEventsWrapper>().FromInstance(events), LoadSceneRelationship.None, null);
    }
}

public sealed class OpenSocialPopupScene : BaseOpenPopupScene
{
    public OpenSocialPopupScene() : base(Consts.Scenes.SocialPopup) { }
}

/// <summary>Base of the button components: they listen to their button while enabled, and click with the button sound.</summary>
public abstract class SceneButtonComponent : BaseBehaviour
{
    private Button? _button;

    protected override void OnEnable()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Clicked);
    }

    protected override void OnDisable() => _button?.OnClick.RemoveListener(Clicked);

    private void Clicked()
    {
        SfxController.PlaySoundButton();
        OnClick();
    }

    protected abstract void OnClick();
}

public sealed class OpenSceneComponent : SceneButtonComponent
{
    public BaseOpenScene m_action = new();
    protected override void OnClick() => m_action.Execute(this);
}

public sealed class ActionButtonComponent : SceneButtonComponent
{
    public IActionButton? m_action;
    protected override void OnClick() => m_action?.Execute(this);
}

public sealed class OpenPopupSceneComponent : SceneButtonComponent
{
    public BaseOpenPopupScene m_action = new();
    private ContainerSceneLoader m_loader = null!;

    public void Construct(ContainerSceneLoader loader) => m_loader = loader;

    protected override void OnClick()
    {
        // One popup scene of this button at a time.
        if (m_action.Scene != null) return;
        m_action.Execute(m_loader);
    }
}
