/*
 * Runs the start of the game as a chain of events and coroutines. Awake subscribes and starts the
 * delay, after which the consent popup is shown. Its acceptance loads the framework scene beside
 * this one, and only then is the first loading screen requested. When the scene manager reports
 * that screen as loaded, the start scene unloads itself.
 */
using System.Collections;

namespace ZV.Game.Framework;

/// <summary>
/// The start scene: shows the consent check after a short delay; on consent adds the framework scene (whose
/// container makes the long-lived services), opens the first loading screen and removes itself.
/// </summary>
public class SplashController : Component
{
    public float m_loadGameDelay = 0.3f;
    public GdprController? m_gdprPopup;
    private CustomSceneManager m_sceneManager = null!;

    public void Construct(CustomSceneManager sceneManager) => m_sceneManager = sceneManager;

    protected override void Awake()
    {
        m_sceneManager.OnSceneLoaded += OnSceneLoaded;
        if (m_gdprPopup != null) m_gdprPopup.OnConsentAccepted += OnConsentAccepted;
        StartCoroutine(ShowConsent());
    }

    /// <summary>
    /// Handlers may already be off by now; removing one that is not there does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_sceneManager != null) m_sceneManager.OnSceneLoaded -= OnSceneLoaded;
        if (m_gdprPopup != null) m_gdprPopup.OnConsentAccepted -= OnConsentAccepted;
    }

    private IEnumerator ShowConsent()
    {
        m_gdprPopup?.GameObject.SetActive(false);
        yield return new WaitForSeconds(m_loadGameDelay);
        m_gdprPopup?.GameObject.SetActive(true);
    }

    private void OnConsentAccepted()
    {
        // Taken off at once, so a second acceptance cannot load the framework scene twice.
        if (m_gdprPopup != null) m_gdprPopup.OnConsentAccepted -= OnConsentAccepted;
        World.Log.Info("LoadingFirstTimeController Co_LoadFramework");
        StartCoroutine(LoadFramework());
    }

    private IEnumerator LoadFramework()
    {
        var op = World.Scenes.LoadSceneAsync(CustomSceneManager.FRAMEWORK_SCENE, LoadSceneMode.Additive);
        // Activation is held back until progress reaches 0.9, and the loop then runs on until the
        // load is done.
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            yield return null;
        }
        yield return new WaitForSeconds(0.01f);
        // Must come after the framework scene is in, because its container makes the long-lived
        // services the loading screen works with.
        m_sceneManager.LoadSceneAsync(Consts.Scenes.LoadingFirstTime, LoadSceneMode.Single);
    }

    private void OnSceneLoaded(string name)
    {
        World.Log.Info("OnSceneLoaded: " + name);
        // The event comes for other scenes too; only the first loading screen ends the splash.
        if (name != Consts.Scenes.LoadingFirstTime) return;
        World.Log.Info("OnSceneLoaded: " + name + " - OK");
        m_sceneManager.OnSceneLoaded -= OnSceneLoaded;
        StartCoroutine(UnloadSelf());
    }

    /// <summary>
    /// Waits a moment after the new screen is up, then removes the start scene by its inner name.
    /// </summary>
    private IEnumerator UnloadSelf()
    {
        yield return new WaitForSeconds(0.1f);
        World.Scenes.UnloadSceneAsync(Consts.Scenes.SplashInner);
    }
}
