namespace ZV.Game.Gameplay;

/// <summary>
/// Development harness: plays every built-in song at every difficulty with the autoplayer, one after another,
/// and stops after the hardest difficulty's last song. Created only when the command line asks for it.
/// </summary>
public class AutoPlayLoaderController : Component
{
    public const int Difficulties = 3;

    public AutoPlayController? m_autoPlayController;
    public List<PlaylistTrackData> m_classicTracksList = new();
    public int m_diffIndex;
    public int m_songIndex;
    protected PlaylistManager? m_playlistManager;

    /// <summary>The one live harness.</summary>
    public static AutoPlayLoaderController? Instance { get; private set; }

    /// <summary>True once every song was played at every difficulty.</summary>
    public bool Finished { get; private set; }

    private World? _subscribed;

    public static AutoPlayLoaderController Create(World world)
    {
        var go = world.CreateObject("AutoPlayLoader");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<AutoPlayLoaderController>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.World == World)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
        _subscribed = World;
        // Screens are added beside the framework scene, so a screen coming up is its load, not an active-scene change.
        World.Scenes.SceneLoaded += OnSceneLoaded;
        m_diffIndex = 0;
        m_songIndex = 0;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = null;
        if (Instance == this) Instance = null;
    }

    private DiContainer? Services => GameApplication.Of(World)?.Services;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (Finished) return;
        try
        {
            switch (scene.Name)
            {
                case Consts.Scenes.MainMenu: OnMenu(); break;
                case Consts.Scenes.ClassicMusicSelection: Invoke(PlaySong, 2f); break;
                case Consts.Scenes.GameScene: OnGameScene(scene); break;
                case Consts.Scenes.LevelWon: OnLevelWon(); break;
            }
        }
        catch (Exception e)
        {
            // A harness fault must not take the program down with it.
            World.Log.Error("Autoplay harness: " + e.Message);
        }
    }

    private void OnMenu()
    {
        m_playlistManager ??= Services?.TryResolve<PlaylistManager>();
        if (m_playlistManager == null) { World.Log.Error("Autoplay harness: no playlist manager"); return; }
        m_classicTracksList = m_playlistManager.GetPlaylist(PlaylistManager.PlaylistFilter.BuiltIn);
        if (m_classicTracksList.Count == 0) { World.Log.Error("Autoplay harness: the built-in playlist is empty"); return; }
        var save = Services?.TryResolve<ISaveData>();
        if (save != null)
        {
            save.PlayerValues.adsDisabled = true;
            save.Save();
        }
        ApplyCurrentValues();
        MoveToSongList();
    }

    // The song is started from the song list by pressing Play (a drive script's click, or the developer).
    private void PlaySong() { }

    private void OnGameScene(Scene scene)
    {
        var config = Services?.TryResolve<IGameConfig>();
        if (config != null) config.InfiniteLife = true;
        // The autoplayer belongs to the game scene it plays (it needs that scene's spawner and input).
        m_autoPlayController = null;
        foreach (var root in scene.GetRootObjects())
            if ((m_autoPlayController = root.GetComponentInChildren<AutoPlayController>(true)) != null) break;
        if (m_autoPlayController == null) World.Log.Error("Autoplay harness: the game scene has no autoplayer");
        m_autoPlayController?.SetActive(true);
    }

    private void OnLevelWon()
    {
        m_autoPlayController?.SetActive(false);
        m_autoPlayController = null;
        if (!Advance()) return;
        ApplyCurrentValues();
        MoveToSongList();
    }

    /// <summary>Steps to the next song, or to the first song of the next difficulty; false once all were played.</summary>
    public bool Advance()
    {
        if (Finished) return false;
        m_songIndex++;
        if (m_songIndex >= m_classicTracksList.Count)
        {
            m_songIndex = 0;
            m_diffIndex++;
        }
        if (m_diffIndex >= Difficulties)
        {
            Finished = true;
            World.Log.Info("Autoplay harness: every song was played at every difficulty");
            return false;
        }
        return true;
    }

    private void ApplyCurrentValues()
    {
        var save = Services?.TryResolve<ISaveData>();
        if (save != null)
        {
            save.PlayerValues.DifficultySelected = m_diffIndex;
            save.Save();
        }
        var session = Services?.TryResolve<Session>();
        if (session != null && m_songIndex < m_classicTracksList.Count) session.Data.trackSelected = m_classicTracksList[m_songIndex];
    }

    // Straight to the list, past the scene flow (and so past any interstitial between screens).
    private void MoveToSongList()
    {
        var session = Services?.TryResolve<Session>();
        if (session != null) session.Data.gameType = GameTypes.Classic;
        var scenes = Services?.TryResolve<CustomSceneManager>();
        if (scenes == null) { World.Log.Error("Autoplay harness: no scene manager"); return; }
        scenes.LoadSceneAsync(Consts.Scenes.ClassicMusicSelection, LoadSceneMode.Single);
    }
}
