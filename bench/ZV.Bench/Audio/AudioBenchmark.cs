/*
 * Measures decode speed, mixer cost and playback memory, and prints each against a baseline taken
 * in the same run. Run builds a long MP3 and a WAV in a temporary directory, picks an Ogg song
 * from the repository, then calls Memory, Decode and Mixer in that order. The measurements share
 * only those files: each loads its own clips, and Mixer and Memory each build their own host and
 * virtual output. Rendering is driven by direct calls to the mixer, so it runs as fast as the
 * processor allows. The temporary directory is deleted even when a step throws.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using ZV.Desktop.Audio;
using ZV.Platform.Audio;

namespace ZV.Bench.Audio;

/// <summary>
/// Decode speed of five minutes of MP3 and Ogg Vorbis against reading the same length of PCM WAV, the mixer's
/// cost with eight sources against an empty mix, and memory while a five-minute song plays against idle.
/// Inputs are built from small committed fixtures (a 2 s 128 kbit/s stereo MP3 repeated) and the catalog's
/// Ogg songs, so the run needs no encoder.
/// </summary>
public sealed class AudioBenchmark : IBenchmark
{
    public string Name => "audio";
    public string Description => "decode speed (MP3, Ogg vs WAV), mixer cost with 8 sources, memory while playing a 5-minute song";

    /// <summary>
    /// Sets the number of MP3 copies (300 / 2 = 150), the WAV length and the amount of audio each
    /// decode must deliver.
    /// </summary>
    private const double SongSeconds = 300;

    public int Run(string[] args)
    {
        string root = FindRepo();
        string tmp = Path.Combine(Path.GetTempPath(), "zv-audio-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        try
        {
            var mp3 = Path.Combine(tmp, "song.mp3");
            // The skipped length is that of one MP3 frame: 144 * 128000 / 44100 gives 417 bytes,
            // plus one when the padding bit of the third header byte is set. The fixture must
            // therefore start directly with a frame header, without a tag, and keep this bit rate
            // and sample rate.
            var piece = File.ReadAllBytes(Path.Combine(root, "tests/Platform.Tests/Audio/Fixtures/music-2s-128k.mp3"));
            // Drop each copy's encoder info frame so the copies join into one long stream.
            int info = 417 + ((piece[2] >> 1) & 1);
            using (var f = File.Create(mp3))
                for (int i = 0; i < SongSeconds / 2; i++) f.Write(piece, info, piece.Length - info);
            // Ordinal order makes the choice independent of how the file system lists files; with
            // no Ogg file present, First throws.
            var ogg = Directory.GetFiles(Path.Combine(root, "content"), "*.ogg").OrderBy(p => p, StringComparer.Ordinal).First();
            var wav = Path.Combine(tmp, "song.wav");
            WriteWav(wav, 44100, 2, SongSeconds);

            // Memory first, before the decode runs leave garbage behind.
            Memory(mp3);

            Console.WriteLine("decode, 5 minutes of audio each (best of 3):");
            double wavS = Decode(wav, SongSeconds, out double wavAudio);
            double mp3S = Decode(mp3, SongSeconds, out double mp3Audio);
            double oggS = Decode(ogg, SongSeconds, out double oggAudio);
            Console.WriteLine($"  WAV (baseline) {wavAudio / wavS,8:0}x real time  {wavS * 1000,7:0} ms");
            Console.WriteLine($"  MP3 128k st.   {mp3Audio / mp3S,8:0}x real time  {mp3S * 1000,7:0} ms  = {mp3S / wavS:0.0}x the WAV time");
            Console.WriteLine($"  Ogg {Path.GetFileName(ogg),-10} {oggAudio / oggS,8:0}x real time  {oggS * 1000,7:0} ms  = {oggS / wavS:0.0}x the WAV time");

            Mixer(mp3);
            Console.WriteLine($"raylib stream configuration: {RaylibAudioOutput.Rate} Hz stereo float, ring {RaylibAudioOutput.RingTargetFrames} frames + " +
                $"device ~{RaylibAudioOutput.DeviceBufferFrames} frames => output latency {(RaylibAudioOutput.RingTargetFrames + RaylibAudioOutput.DeviceBufferFrames) * 1000.0 / RaylibAudioOutput.Rate:0.0} ms (compensated by the clock lock)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    /// <summary>Seconds to decode <paramref name="seconds"/> of audio (looping a shorter file).</summary>
    private static double Decode(string path, double seconds, out double audioSeconds)
    {
        // Loading stays outside the clock, while opening a stream is inside it.
        var clip = AudioClip.Load(path);
        double best = double.MaxValue;
        audioSeconds = 0;
        var buf = new float[4096 * clip.Channels];
        for (int rep = 0; rep < 3; rep++)
        {
            // The target is in frames, not samples: 300 s at 44100 Hz is 13,230,000 frames,
            // whatever the channel count.
            long frames = 0, want = (long)(seconds * clip.Frequency);
            var sw = Stopwatch.StartNew();
            while (frames < want)
            {
                using var s = clip.OpenStream();
                int n;
                long before = frames;
                while (frames < want && (n = s.Read(buf)) > 0) frames += n;
                // A pass that yields no frames would repeat forever, so an empty stream ends the
                // repetition.
                if (frames == before) break;
            }
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
            // The last read can overshoot the target by part of a buffer, so the speed is worked
            // out from the frames really decoded.
            audioSeconds = frames / (double)clip.Frequency;
        }
        return best;
    }

    private static void Mixer(string mp3)
    {
        const int rate = 48000;
        const double seconds = 60;
        // Renders 60 s in 512-frame blocks, 5625 calls in all, and returns the seconds taken.
        // Setup and clip loading come before the clock starts, also for zero sources.
        double Time(int sources)
        {
            var output = new VirtualAudioOutput(rate, 2, 1024);
            var song = AudioClip.Load(mp3);
            var shot = AudioClip.Create("loop", Enumerable.Range(0, 44100).Select(i => 0.1f * MathF.Sin(i * 0.05f)).ToArray(), 1, 44100);
            using var host = new ZV.Platform.Hosting.HeadlessHost();
            AudioMixer.Attach(host.World, output);
            for (int i = 0; i < sources; i++)
            {
                var src = host.Add<AudioSource>();
                src.Clip = i == 0 ? song : shot;
                src.Loop = true;
                // The loops get pitches from 0.93 to 1.11, and none is exactly 1.
                src.Pitch = i == 0 ? 1f : 0.9f + 0.03f * i; // resampling on every voice
                src.Play();
            }
            var block = new float[512 * 2];
            // Relies on Attach having registered the mixer with the world's services.
            var mix = host.World.Services.Get<AudioMixer>()!;
            var sw = Stopwatch.StartNew();
            for (long f = 0; f < seconds * rate; f += 512) mix.Render(block);
            return sw.Elapsed.TotalSeconds;
        }
        Time(8); // warm up
        // Taking the smaller of two runs drops a run that other load on the machine slowed down.
        double empty = Math.Min(Time(0), Time(0));
        double eight = Math.Min(Time(8), Time(8));
        Console.WriteLine($"mixer, {seconds:0} s of 48 kHz stereo: empty mix {empty * 1000 / seconds:0.00} ms per audio second (baseline); " +
            $"8 sources (1 streamed MP3 + 7 resampled loops) {eight * 1000 / seconds:0.00} ms per audio second = {eight / empty:0.0}x the empty mix, " +
            $"{eight / seconds * 100:0.00}% of one core");
    }

    private static void Memory(string mp3)
    {
        using var host = new ZV.Platform.Hosting.HeadlessHost();
        var output = new VirtualAudioOutput(48000, 2, 1024);
        var mixer = AudioMixer.Attach(host.World, output);
        var src = host.Add<AudioSource>();
        // Idle means after start-up: the decoder's code is loaded and compiled, as it is once any song played.
        src.Clip = AudioClip.Load(mp3);
        src.Play();
        var warm = new float[1024 * 2];
        for (int k = 0; k < 200; k++) mixer.Render(warm);
        src.Stop();
        // Without this the source would keep the warm-up clip alive and the idle figure would
        // include it.
        src.Clip = null;
        host.Frames(10, 0.02f);
        long idle = Settle();
        src.Clip = AudioClip.Load(mp3);
        src.Play();
        // Starting the peak at idle keeps the reported growth from going below zero.
        long peak = idle, peakManaged = 0;
        var block = new float[1024 * 2];
        int i = 0;
        var sw = Stopwatch.StartNew();
        // The source does not loop, so the song's end stops this; only the Render calls here move
        // playback forward.
        while (src.IsPlaying)
        {
            mixer.Render(block);
            // 500 blocks of 1024 frames are about 10.7 s of audio, which gives some 28 samples
            // over the song.
            if (++i % 500 == 0)
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
            }
        }
        Console.WriteLine($"memory, playing a {src.Clip.LengthAsDouble:0} s MP3 (streamed, {src.Clip.Format}): idle working set {idle / 1048576.0:0.0} MB (baseline), " +
            $"peak while playing {peak / 1048576.0:0.0} MB = +{(peak - idle) / 1048576.0:0.0} MB; peak managed heap {peakManaged / 1048576.0:0.0} MB; " +
            $"rendered in {sw.Elapsed.TotalSeconds:0.0} s");
    }

    private static long Settle()
    {
        // Finalizers can release further objects, which only a later collection reclaims, hence
        // the repeated rounds.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return Environment.WorkingSet;
    }

    /// <summary>
    /// Writes 16-bit PCM noise from a fixed seed, so the content is the same on each run. The
    /// header's sizes are 32-bit; 300 s of stereo takes 52,920,000 bytes.
    /// </summary>
    private static void WriteWav(string path, int rate, int ch, double seconds)
    {
        long frames = (long)(rate * seconds);
        using var f = new BinaryWriter(File.Create(path));
        long bytes = frames * ch * 2;
        f.Write("RIFF"u8); f.Write((int)(36 + bytes)); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)ch); f.Write(rate); f.Write(rate * ch * 2); f.Write((short)(ch * 2)); f.Write((short)16);
        f.Write("data"u8); f.Write((int)bytes);
        // One second of noise is written over and over, and the last write is cut to the bytes
        // still due.
        var buf = new byte[rate * ch * 2];
        var rng = new Random(1);
        rng.NextBytes(buf);
        for (long done = 0; done < bytes; done += buf.Length) f.Write(buf, 0, (int)Math.Min(buf.Length, bytes - done));
    }

    /// <summary>
    /// The compiler fills in this source file's path, and the search climbs from there to the
    /// folder with the solution file. If the source tree is no longer at that path, the current
    /// directory is used.
    /// </summary>
    private static string FindRepo([CallerFilePath] string here = "")
    {
        var d = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "ZarvexStage.sln"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }
}
