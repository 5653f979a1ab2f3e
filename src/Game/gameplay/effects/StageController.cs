/*
 * Turns beat events into short light flashes and colour changes of the two focus lights. Start
 * subscribes to the BeatDetector on the same object and may feed it from the song's player through
 * a tap; OnDestroy undoes both. Events arrive in MyCallbackEventHandler, which passes the matching
 * light to Flash, and a coroutine switches it off again. Construct has to run before Start,
 * because Start reads the player it stores.
 */
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.UI;
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>Flashes the stage lights on the beat events of the detector on its own object.</summary>
public sealed class StageController : Component
{
    public GameObject? lightning;
    public GameObject? leftfocus;
    public GameObject? rightfocus;
    public GameObject? pinkflare;
    public GameObject? blueflare;
    public GameObject? vlight;
    public GameObject? startButton;
    public Sprite? focuson;
    /// <summary>Seconds a light stays on.</summary>
    public float duration = 0.2f;
    public List<Color> focusColors = new();
    public int currentColor;

    private BeatDetector? _detector;
    private MusicPlayer? _music;
    private PlayedSamplesTap? _tap;

    /// <summary>The song's player: the lights listen to what it plays when the stage has no audio of its own.</summary>
    public void Construct([InjectOptional] MusicPlayer? musicPlayer) => _music = musicPlayer;

    protected override void Start()
    {
        _detector = GetComponent<BeatDetector>();
        if (_detector == null) return;
        _detector.Beat += MyCallbackEventHandler;
        var source = _music?.audioSource;
        // The tap is attached only when the detector has no samples, this object has no
        // AudioSource and the song's player has a source; otherwise the detector keeps its own
        // input.
        if (_detector.Samples == null && GetComponent<AudioSource>() == null && source != null)
        {
            _tap = PlayedSamplesTap.Attach(source);
            _detector.Samples = _tap;
        }
    }

    protected override void OnDestroy()
    {
        if (_detector != null) _detector.Beat -= MyCallbackEventHandler;
        _tap?.Detach();
        _tap = null;
    }

    public void MyCallbackEventHandler(BeatEvent eventInfo)
    {
        switch (eventInfo.Kind)
        {
            case BeatKind.Energy:
                if (focusColors.Count > 0)
                {
                    // Steps before reading, so from 0 the order with three colours is 1, 2, 0. The
                    // count check above keeps the modulo from dividing by zero.
                    currentColor = (currentColor + 1) % focusColors.Count;
                    var c = focusColors[currentColor];
                    Tint(leftfocus, c);
                    Tint(rightfocus, c);
                }
                Flash(pinkflare);
                break;
            case BeatKind.Kick: Flash(vlight); break;
            case BeatKind.Snare: Flash(blueflare); break;
            case BeatKind.HitHat: Flash(lightning); break;
        }
    }

    /// <summary>Hides the start button and plays the stage's own audio.</summary>
    public void GoStage()
    {
        startButton?.SetActive(false);
        GetComponent<AudioSource>()?.Play();
    }

    private void Flash(GameObject? light)
    {
        // A light already on keeps its own timer.
        if (light == null || light.ActiveSelf) return;
        light.SetActive(true);
        StartCoroutine(SwitchOffLater(light));
    }

    private System.Collections.IEnumerator SwitchOffLater(GameObject light)
    {
        yield return new WaitForSeconds(duration);
        // The light may have been destroyed during the wait.
        if (!light.IsDestroyed) light.SetActive(false);
    }

    private static void Tint(GameObject? focus, Color c)
    {
        // Colours whichever of the two components the object carries, an Image or a
        // SpriteRenderer; an object with neither is left as it is.
        if (focus == null) return;
        var img = focus.GetComponent<Image>();
        if (img != null) img.Color = c;
        var sr = focus.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = c;
    }
}
