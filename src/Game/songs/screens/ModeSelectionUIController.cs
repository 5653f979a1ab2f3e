/*
 * Handles the choice between the two song sources, which both lead to the same list scene; the
 * game type stored in the session just before the scene change is what tells that scene which
 * songs to load. Classic goes there directly. Local first asks for permission, the answer sets a
 * flag, Update takes the flag on a later frame and starts a coroutine, and that either opens the
 * list or runs the first search with opening the list as its completion.
 */
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// Classic (the built-in catalog) or Local (own songs). Local asks for the permission to read the music files;
/// its callbacks may come from another thread and only set flags that the next frame acts on.
/// </summary>
public class ModeSelectionUIController : BaseBehaviour
{
    public GameObject? popupPermissionExplanation;
    public Button? m_ButtonClassic;
    public Button? m_ButtonLocal;
    public GameObject? m_pnlLoadingLocalSongs;

    protected AsyncProcessor m_asyncProcessor = null!;
    protected PlaylistManager m_playlistManager = null!;

    /// <summary>
    /// Volatile, so that a value written on a callback's thread is seen by Update on the frame
    /// thread.
    /// </summary>
    private volatile bool moveToLocalMusicSelection;
    private volatile bool showPopupRejected;
    /// <summary>
    /// Turns true half a second after Start. It holds back the Escape and Backspace keys but not
    /// the on-screen back button, which calls GoToMenu directly.
    /// </summary>
    private bool m_IsEnableCancelButton;

    /// <summary>Runs the first search of the device for own songs; given by the own-songs work, none until then.</summary>
    public Action<Action>? FirstLocalSearch;

    public bool IsEnableCancelButton => m_IsEnableCancelButton;

    public void Construct(AsyncProcessor asyncProcessor, PlaylistManager playlistManager)
    {
        m_asyncProcessor = asyncProcessor;
        m_playlistManager = playlistManager;
    }

    protected override void Awake() => m_pnlLoadingLocalSongs?.SetActive(false);

    /// <summary>
    /// Listeners are added here and removed in OnDisable, so switching the object off and on again
    /// does not make one click run a handler twice.
    /// </summary>
    protected override void OnEnable()
    {
        m_ButtonClassic?.OnClick.AddListener(btnClassic_clicked);
        m_ButtonLocal?.OnClick.AddListener(btn_Local_clicked);
    }

    protected override void OnDisable()
    {
        m_ButtonClassic?.OnClick.RemoveListener(btnClassic_clicked);
        m_ButtonLocal?.OnClick.RemoveListener(btn_Local_clicked);
    }

    protected override void Start()
    {
        SfxController.PlayMusicMenu();
        Invoke(() => m_IsEnableCancelButton = true, 0.5f);
    }

    public void btnClassic_clicked()
    {
        SfxController.PlaySoundButton();
        m_sessionData.Data.gameType = GameTypes.Classic;
        SceneFlowManager.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }

    public void btn_Local_clicked()
    {
        SfxController.PlaySoundButton();
        // A true result takes the same way as a granted answer: the next Update starts the move to
        // the local list.
        moveToLocalMusicSelection = NativeBridge.RequestReadPermission(OnPermissionGranted, OnPermisionRejected, OnPermisionRejectedDontAskAgain);
    }

    public void OnPermissionGranted(string permissionName) => moveToLocalMusicSelection = true;
    public void OnPermisionRejected(string permissionName) => showPopupRejected = true;
    /// <summary>
    /// A refusal for good moves on to the list just as a grant does; the plain refusal above shows
    /// the explanation instead.
    /// </summary>
    public void OnPermisionRejectedDontAskAgain(string permissionName) => moveToLocalMusicSelection = true;

    public void GoToMenu() => SceneFlowManager.ChangeScene(Consts.Scenes.MainMenu);

    protected override void Update()
    {
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) && m_IsEnableCancelButton)
        {
            // The first back key closes an open explanation, and a second one leaves the screen.
            if (popupPermissionExplanation != null && popupPermissionExplanation.ActiveSelf) popupPermissionExplanation.SetActive(false);
            else GoToMenu();
        }
        if (moveToLocalMusicSelection)
        {
            // Cleared before the coroutine starts, so one answer starts one move; left set, it
            // would start another on each frame.
            moveToLocalMusicSelection = false;
            StartCoroutine(MoveToLocal());
        }
        if (showPopupRejected)
        {
            showPopupRejected = false;
            popupPermissionExplanation?.SetActive(true);
        }
    }

    /// <summary>
    /// Waits a frame, then decides by the saved flag, which is read here but not set. When the list
    /// was already initialised, or no search was given, it opens at once. Otherwise the loading
    /// note goes up and the scene changes when the search calls back.
    /// </summary>
    private System.Collections.IEnumerator MoveToLocal()
    {
        yield return null;
        var values = m_saveData.PlayerValues;
        World.Log.Info("m_saveData.PlayerValues.localListInnited: " + values.localListInnited);
        if (values.localListInnited || FirstLocalSearch == null)
        {
            OpenLocalList();
            yield break;
        }
        m_pnlLoadingLocalSongs?.SetActive(true);
        FirstLocalSearch(OpenLocalList);
    }

    /// <summary>
    /// The game type must be stored before the scene change, because the list scene reads it to
    /// pick its playlist.
    /// </summary>
    private void OpenLocalList()
    {
        m_sessionData.Data.gameType = GameTypes.Local;
        SceneFlowManager.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }
}

/// <summary>The mode selection scene's installer: it binds nothing.</summary>
public sealed class ModeSelectionInstaller : Component, IInstaller
{
    public void InstallBindings(DiContainer c) { }
}
