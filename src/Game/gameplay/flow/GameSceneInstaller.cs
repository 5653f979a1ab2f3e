namespace ZV.Game.Gameplay;

/// <summary>
/// Wiring of the game scene: the scene's controllers as themselves, the counters and the spawner made once,
/// the three note pools (tap 50, held 15, chain 50) under the notes container, and the factories of the
/// double-coins button and the continue offer. Switching the installer off takes all of that out again.
/// </summary>
public class GameSceneInstaller : Component, IInstaller
{
    public const int NormalPoolSize = 50;
    public const int LargePoolSize = 15;
    public const int ConnectedPoolSize = 50;

    public Template? noteNormalTemplate;
    public Template? noteLargeTemplate;
    public Template? noteConnectedTemplate;
    public Template? coinsX2ActivatorTemplate;
    public Template? continuePopupTemplate;
    /// <summary>Where the double-coins button goes (the HUD's coin row).</summary>
    public Transform? coinsX2ActivatorParent;

    private readonly List<BindingBuilder> _bindings = new();
    private DiContainer? _container;

    public IReadOnlyList<NotePool> Pools { get; private set; } = Array.Empty<NotePool>();

    public void InstallBindings(DiContainer container)
    {
        if (noteNormalTemplate == null || noteLargeTemplate == null || noteConnectedTemplate == null)
            throw new InjectionException("Some references are null!");
        _container = container;
        var scene = container.Scene ?? GameObject.Scene ?? throw new InjectionException("The game scene installer is not in a scene");

        var engine = Find<GameEngine>(scene);
        var ui = Find<UIController>(scene);
        var checker = Find<GameInputChecker>(scene);
        _bindings.Add(container.Bind<GameEngine>().FromInstance(engine));
        _bindings.Add(container.Bind<UIController>().FromInstance(ui));
        _bindings.Add(container.Bind<GameInputChecker>().FromInstance(checker));

        _bindings.Add(container.Bind<SpecialModeController>().AsSingle().NonLazy());
        _bindings.Add(container.Bind<NotesSpawner>().AsSingle().NonLazy());
        _bindings.Add(container.Bind<ComboCountContainer>().AsSingle().NonLazy());
        _bindings.Add(container.Bind<ScoreCountContainer>().AsSingle().NonLazy());

        var notesParent = engine.notesContainer?.Transform;
        var pools = new List<NotePool>
        {
            new(container, noteNormalTemplate, notesParent, NormalPoolSize),
            new(container, noteLargeTemplate, notesParent, LargePoolSize),
            new(container, noteConnectedTemplate, notesParent, ConnectedPoolSize),
        };
        Pools = pools;
        _bindings.Add(container.Bind<List<NotePool>>().FromInstance(pools));
        // The pools fill when the container starts, once every collaborator of the notes exists.
        for (int i = 0; i < pools.Count; i++)
            _bindings.Add(container.Bind<IInitializable>().WithId("NotePool" + i).FromInstance(pools[i]).NonLazy());

        if (coinsX2ActivatorTemplate != null)
            _bindings.Add(container.BindTemplateFactory<CoinsX2ActivatorController>(coinsX2ActivatorTemplate, coinsX2ActivatorParent));
        if (continuePopupTemplate != null)
            _bindings.Add(container.BindTemplateFactory<IContinuePopupController>(continuePopupTemplate, ui.Transform));
    }

    protected override void OnDisable()
    {
        foreach (var b in _bindings) b.Remove();
        _bindings.Clear();
    }

    private T Find<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.GetRootObjects())
        {
            var c = root.GetComponentInChildren<T>(true);
            if (c != null) return c;
        }
        throw new InjectionException($"The game scene has no {typeof(T).Name}");
    }
}
