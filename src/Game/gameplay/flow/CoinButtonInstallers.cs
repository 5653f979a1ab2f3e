namespace ZV.Game.Gameplay;

/// <summary>Sub-container of the more-coins button: the scene's current <see cref="UIController"/>.</summary>
public sealed class CoinsIndicatorInstaller : IInstaller
{
    public void InstallBindings(DiContainer container) => BindUIController(container);

    internal static void BindUIController(DiContainer container)
    {
        // Resolved when asked: the button's sub-container may be built before the controller wakes, and then
        // the scene's own registration stands in.
        container.Bind<UIController>().FromMethod(c => UIController.Instance is { } ui && ui.Exists() && ui.GameObject.Scene == c.Scene
            ? ui
            : c.Parent?.Resolve<UIController>() ?? throw new InjectionException("No UIController in the game scene")).AsSingle();
    }
}

/// <summary>Sub-container of the double-coins button: the scene's current <see cref="UIController"/>.</summary>
public sealed class CoinsX2ActivatorInstaller : IInstaller
{
    public void InstallBindings(DiContainer container) => CoinsIndicatorInstaller.BindUIController(container);
}
