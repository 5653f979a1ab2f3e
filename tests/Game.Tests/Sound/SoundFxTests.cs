/*
 * Checks the game's sound effects by listening to what the mixer produces, using a virtual output
 * and no audio device. The constructor attaches the mixer before it creates the controller, and
 * sound advances only as the tests run frames. PeakOver records a stretch of output and returns
 * its loudest sample, which shows whether a source was heard. Other tests read playback positions,
 * inspect the built-in clips sample by sample, or count the picks of the random player.
 */
using ZV.Game.Gameplay;
using ZV.Game.UI;
using ZV.Platform.Audio;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Sound;

public sealed class SoundFxTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly VirtualAudioOutput _out = new(44100, 1, bufferFrames: 256);
    private readonly SoundFxController _fx;

    public SoundFxTests()
    {
        AudioMixer.Attach(_host.World, _out);
        _fx = _host.World.Instantiate<SoundFxController>(SoundFxController.CreateTemplate());
        // Gives the new controller one frame before a test uses it.
        _host.Frame(0.01f);
    }

    public void Dispose() => _host.Dispose();

    private float PeakOver(double seconds)
    {
        _out.StartRecording();
        // Rounds down to whole frames: 0.3 s / 0.016 s gives 18 frames, or 0.288 s of sound.
        int frames = (int)(seconds / 0.016);
        _host.Frames(frames, 0.016f);
        var rec = _out.GetRecording();
        // Max throws on an empty array, so an empty recording counts as silence.
        return rec.Length == 0 ? 0 : rec.Max(Math.Abs);
    }

    // Each operation is heard on the source it names: muting the other source changes nothing.
    [Theory]
    [InlineData("PlaySoundButtonPlay", true)]
    [InlineData("PlaySoundButton", true)]
    [InlineData("PlaySoundToggle", true)]
    [InlineData("PlaySoundChangeTrack", true)]
    [InlineData("PlaySoundChangeDifficulty", true)]
    [InlineData("PlayGameSfxOneShot", false)]
    public void Each_sound_plays_on_its_source(string operation, bool onEffects)
    {
        void Invoke()
        {
            ISoundFxController s = _fx;
            // This operation takes a clip as its argument, so it is called directly; the others
            // take none and can be invoked by name.
            if (operation == "PlayGameSfxOneShot") s.PlayGameSfxOneShot(SynthSounds.ButtonClick);
            else typeof(ISoundFxController).GetMethod(operation)!.Invoke(s, null);
        }
        _fx.audioSourceMusicMenu!.Volume = onEffects ? 0 : 1;
        _fx.audioSourceSFX!.Volume = onEffects ? 1 : 0;
        Invoke();
        Assert.True(PeakOver(0.3) > 0.05, "heard on its own source");
        // The volumes are swapped for the second pass. The expected source is now muted, so the
        // peak must be exactly 0, and any tail of the first sound is muted with it.
        _fx.audioSourceMusicMenu.Volume = onEffects ? 1 : 0;
        _fx.audioSourceSFX.Volume = onEffects ? 0 : 1;
        Invoke();
        Assert.Equal(0f, PeakOver(0.3));
    }

    [Fact]
    public void Change_difficulty_restarts_its_clip_on_the_effects_source()
    {
        _fx.PlaySoundChangeDifficulty();
        _host.Frames(6, 0.016f);
        var src = _fx.audioSourceSFX!;
        Assert.Same(_fx.sndChangeDifficulty, src.Clip);
        Assert.True(src.IsPlaying);
        double before = src.TimeAsDouble;
        // Six frames of 0.016 s put the clip at about 0.096 s. After a restart and one frame it
        // should be near 0.016 s, well under the limit of about 0.066 s used below.
        Assert.True(before > 0.05);
        _fx.PlaySoundChangeDifficulty();
        _host.Frame(0.016f);
        Assert.True(src.TimeAsDouble < before - 0.03, "restarted");
    }

    [Fact]
    public void Menu_music_loops_does_not_restart_while_playing_and_stops()
    {
        _fx.PlayMusicMenu();
        _host.Frames(60, 0.016f);
        var music = _fx.audioSourceMusicMenu!;
        double t = music.TimeAsDouble;
        Assert.True(music.IsPlaying && music.Loop);
        _fx.PlayMusicMenu();
        _host.Frame(0.016f);
        // A restart would have put the position back near 0, below the 0.96 s or so reached before
        // the second call.
        Assert.True(music.TimeAsDouble > t, "kept playing from where it was");
        // Past the end of the 16 s theme it is still playing (looped).
        _host.Frames(1100, 0.016f);
        Assert.True(music.IsPlaying);
        // About 0.98 s plus 1100 × 0.016 s = 17.6 s makes roughly 18.6 s, which is about 2.6 s
        // into the second pass of a 16 s loop.
        Assert.InRange(music.TimeAsDouble, 0, 3);
        _fx.StopMusicMenu();
        Assert.False(music.IsPlaying);
    }

    public static TheoryData<string> Clips() => new() { "btn", "toggle", "play", "track", "difficulty", "menu", "miss0", "miss1", "miss2" };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Built_in_sounds_are_audible_quiet_and_end_in_silence(string which)
    {
        // The names ending in a digit use it as the index into MissSounds, so "miss2" picks
        // element 2.
        var clip = which switch
        {
            "btn" => SynthSounds.ButtonClick, "toggle" => SynthSounds.ToggleClick, "play" => SynthSounds.PlayClick,
            "track" => SynthSounds.ChangeTrack, "difficulty" => SynthSounds.ChangeDifficulty, "menu" => SynthSounds.MenuTheme,
            _ => SynthSounds.MissSounds[which[^1] - '0'],
        };
        var d = new float[clip.Samples];
        Assert.True(clip.GetData(d, 0));
        float peak = d.Max(Math.Abs);
        Assert.InRange(peak, 0.1f, 0.5f);
        // The first and last samples are near silence: no click at the start, the end or a loop point.
        Assert.True(Math.Abs(d[0]) < 0.02f && Math.Abs(d[^1]) < 0.02f, $"{d[0]} {d[^1]}");
    }

    [Fact]
    public void Random_player_picks_every_clip_evenly_and_cleans_up_its_source()
    {
        var rsp = RandomSoundPlayer.MissSounds();
        // A fixed seed makes the picks, and so the counts below, the same on each run.
        rsp.Random = new Random(4);
        var counts = new Dictionary<AudioClip, int>();
        for (int i = 0; i < 3000; i++)
        {
            var s = rsp.PlayRandom()!;
            counts[s.Clip!] = counts.GetValueOrDefault(s.Clip!) + 1;
            // No frames run inside the loop, so each source is stopped by hand instead of playing
            // to its end.
            s.Stop();
        }
        Assert.Equal(3, counts.Count);
        // An even choice gives 3000 / 3 = 1000 picks for each clip; the range allows 150 either
        // way.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
        _host.Frames(3, 0.016f);
        var one = rsp.PlayRandom()!;
        Assert.True(one.IsPlaying);
        // Twenty frames come to 0.32 s, twice the length of the clip, so the source has ended and
        // its object must be gone.
        _host.Frames(20, 0.016f); // the miss sounds last 0.16 s
        Assert.True(one.GameObject.IsDestroyed);
        // A player with no clips answers null and does not throw.
        Assert.Null(new RandomSoundPlayer().PlayRandom());
    }
}
