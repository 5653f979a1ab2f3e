using ZV.Game.UI;
using ZV.Platform;
using ZV.Platform.Audio;

namespace ZV.Desktop.Audio;

/// <summary>
/// A check of sound in the window: the menu theme plays locked to a frame-time clock, and Space (or a timer)
/// plays a click over it. With a virtual output the heard sound can be written to a WAV file on exit.
/// </summary>
public static class AudioDemo
{
    public static void Install(World world, string? recordWavPath = null, double autoClickEvery = 0)
    {
        var go = world.CreateObject("AudioDemo", world.Scenes.DontDestroyScene);
        var demo = go.AddComponent<AudioDemoPlayer>();
        demo.RecordPath = recordWavPath;
        demo.AutoClickEvery = autoClickEvery;
    }
}

[ExecutionOrder(-100)]
internal sealed class AudioDemoPlayer : Component
{
    private AudioSource _music = null!;
    private double _clock, _nextAuto;
    public string? RecordPath;
    public double AutoClickEvery;
    /// <summary>Song-clock times of the clicks played (for checking a recording).</summary>
    public readonly List<double> Clicks = new();
    /// <summary>The length of the frame each click was played in: its sound is mixed from that frame's start.</summary>
    public readonly List<double> ClickFrames = new();

    protected override void Start()
    {
        _music = GameObject.AddComponent<AudioSource>();
        _music.ClockReference = () => _clock;
        _music.Clip = SynthSounds.MenuTheme;
        _music.Loop = true;
        _music.Play();
        _nextAuto = AutoClickEvery;
        if (RecordPath != null && AudioMixer.Of(World).Output is VirtualAudioOutput v) v.StartRecording();
    }

    protected override void Update()
    {
        // Real frame time: the output consumes unscaled time, and a long first frame (start-up) must not
        // leave the clock behind what was heard.
        _clock += Clock.UnscaledDeltaTime;
        bool auto = AutoClickEvery > 0 && _clock >= _nextAuto;
        if (auto) _nextAuto += AutoClickEvery;
        if (Input.GetKeyDown(Key.Space) || auto)
        {
            _music.PlayOneShot(SynthSounds.ButtonClick);
            Clicks.Add(_clock);
            ClickFrames.Add(Clock.UnscaledDeltaTime);
        }
    }

    private static string Join(List<double> values) =>
        string.Join(", ", values.Select(v => v.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)));

    protected override void OnDestroy()
    {
        if (RecordPath == null || AudioMixer.Of(World).Output is not VirtualAudioOutput v) return;
        try
        {
            var rec = v.GetRecording();
            using var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, true))
            {
                int ch = v.Channels, bytes = rec.Length * 2;
                w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch); w.Write(v.SampleRate);
                w.Write(v.SampleRate * ch * 2); w.Write((short)(ch * 2)); w.Write((short)16);
                w.Write("data"u8); w.Write(bytes);
                foreach (var s in rec) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
            }
            AtomicFile.WriteAllBytes(RecordPath, ms.ToArray());
            World.Log.Info("Recorded audio: " + RecordPath + " (" + Clicks.Count + " clicks at " + Join(Clicks) + " in frames of " + Join(ClickFrames) + " s)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("Could not write the recorded audio: " + e.Message);
        }
    }
}
