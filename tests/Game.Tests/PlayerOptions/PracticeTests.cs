using ZV.Game.Gameplay;
using ZV.Game.Tests.Flow;

namespace ZV.Game.Tests.Options;

[Collection(GameSceneCollection.Name)]
public class PracticeTests
{
    // Three phrases with 3 s pauses between them: 4-12 s, 15-24 s, 27-36 s.
    internal static IEnumerable<(int, float, string, float, int, int)> Phrases()
    {
        int n = 0;
        foreach (var (from, to) in new[] { (4f, 12f), (15f, 24f), (27f, 36f) })
            for (float t = from; t <= to + 1e-3f; t += 0.5f) yield return (n++ % 3, t, "NoteNormal", 0f, 0, 0);
    }

    [Fact]
    public void Sections_follow_the_pauses_between_phrases()
    {
        var s = PracticeSectionFinder.Find(ChartFile.AllNotes(Chart()).Select(n => (n.time, n.time)));
        Assert.Equal(new[] { 4f, 15f, 27f }, s.Select(x => x.Start));
        Assert.Equal(new[] { 12f, 24f, 36f }, s.Select(x => x.End));
        // A long run without pauses is cut into parts no longer than the maximum.
        var even = PracticeSectionFinder.Find(Enumerable.Range(0, 200).Select(i => (i * 0.5f, i * 0.5f)));
        Assert.True(even.Count >= 4 && even.All(x => x.End - x.Start <= PracticeSectionFinder.MaxSectionSeconds), string.Join(", ", even));
    }

    private static TrackLevelVersion Chart()
    {
        var c = new TrackLevelVersion();
        int id = 1;
        foreach (var (lane, time, _, _, _, _) in Phrases()) c.AddNote(new NoteData { id = id++, stringPos = lane, time = time });
        return c;
    }

    [Fact]
    public void A_loop_of_two_sections_at_three_quarter_speed_takes_four_thirds_of_their_time_and_earns_nothing()
    {
        using var s = new OptionsScene(Phrases(), new PlayRequestBuilder { PracticeSections = (2, 3), Speed = 0.75f, PracticeLoops = 1 }, autoplay: true);
        var practice = s.Driver.Practice!;
        Assert.Equal(15f, practice.Range.Start);
        Assert.Equal(36f, practice.Range.End);
        s.Play();
        var loop = Assert.Single(practice.Loops);
        double song = practice.LoopEnd - practice.Range.LoopFrom;
        Assert.InRange(loop.RealSeconds, song / 0.75 - 1.0 / 30, song / 0.75 + 1.0 / 30);
        // Only the range's notes were played, all of them by the autoplayer.
        Assert.Equal(Phrases().Count(n => n.Item2 >= 15f), loop.Hits);
        Assert.Equal(0, loop.Misses);
        Assert.Equal(0, s.Session.Data.songWinCoins);
        Assert.Equal(0, s.Session.Data.songWinStars);
    }

    [Fact]
    public void Practice_loops_again_from_its_lead_in_and_keeps_each_loops_accuracy()
    {
        using var s = new OptionsScene(Phrases(), new PlayRequestBuilder { PracticeSections = (1, 1), PracticeLoops = 3 });
        var practice = s.Driver.Practice!;
        var loopStarts = new List<float>();
        s.Engine.OnGameReset += () => loopStarts.Add(s.SongTime);
        s.Play();
        Assert.Equal(3, practice.Loops.Count);
        Assert.All(practice.Loops, l => Assert.Equal(0, l.Accuracy));
        // The gauge never ends practice, though nothing was hit.
        Assert.Equal(GameEngine.EndGameStates.WIN, s.End);
        Assert.Equal(2f, practice.Range.LoopFrom);
    }

    [Fact]
    public void Stretched_audio_keeps_its_clicks_on_the_song_clock_at_every_speed()
    {
        // Clicks every 0.5 s; each must be heard where the song clock puts it, at every speed step.
        const int rate = 44100;
        var data = new float[rate * 12 * 2];
        for (int k = 1; k < 24; k++)
            for (int i = 0; i < 64; i++)
            {
                int f = k * rate / 2 + i;
                data[f * 2] = data[f * 2 + 1] = MathF.Sin(i * 0.9f) * (1 - i / 64f);
            }
        var clip = ZV.Platform.Audio.AudioClip.Create("clicks", data, 2, rate);
        // Where a click is heard: its centre of energy. The vocoder spreads a transient over the frames that
        // cover it (a faint pre-echo up to half a window early), so the first rise is not where it is heard;
        // the window-weighted centre is, and it is what the frames' overlap-add keeps in place.
        double Centre(float[] y, int frames, double at)
        {
            int c = (int)(at * rate), w = (int)(0.08 * rate);
            double sum = 0, moment = 0;
            for (int i = Math.Max(0, c - w); i < Math.Min(frames, c + w); i++)
            {
                double e = (double)y[i * 2] * y[i * 2];
                sum += e;
                moment += e * i;
            }
            Assert.True(sum > 1e-3, $"no click near {at:0.000} s");
            return moment / sum / rate;
        }
        double own = Centre(data, data.Length / 2, 0.5) - 0.5; // the click's own centre
        var worst = new List<string>();
        double worstAll = 0;
        for (int step = 10; step <= 20; step++)
        {
            float speed = step / 20f;
            var s = PracticeAudio.Stretch(clip, 2.0, 10.0, speed);
            var y = new float[s.Samples * 2];
            s.GetData(y, 0);
            // Both channels carry the same clicks: they come out the same (one stretch does not leak into the other).
            for (int i = 0; i < s.Samples; i += 97) Assert.Equal(y[i * 2], y[i * 2 + 1]);
            double maxErr = 0;
            for (int k = 5; k < 20; k++)
            {
                double expected = (k * 0.5 - 2.0) / speed + own;
                double err = Centre(y, (int)s.Samples, expected) - expected;
                if (Math.Abs(err) > Math.Abs(maxErr)) maxErr = err;
            }
            worst.Add($"{speed:0.00}: {maxErr * 1000:+0.0;-0.0} ms");
            worstAll = Math.Max(worstAll, Math.Abs(maxErr));
        }
        Console.WriteLine("click error by speed: " + string.Join(", ", worst));
        Assert.True(worstAll <= 0.005, "a click lands more than 5 ms from the song clock: " + string.Join(", ", worst));
    }

    public static TheoryData<float> SpeedSteps => new(Enumerable.Range(10, 11).Select(i => i / 20f));

    [Theory]
    [MemberData(nameof(SpeedSteps))]
    public void The_heard_audio_follows_the_song_clock_within_5_ms(float speed)
    {
        using var s = new OptionsScene(Phrases(), new PlayRequestBuilder { PracticeSections = (2, 2), Speed = speed, PracticeLoops = 1 }, autoplay: true);
        var music = s.Host.World.FindObjectOfType<MusicPlayer>()!;
        double worst = 0;
        int samples = 0;
        s.RunUntilPlaying();
        // The lock starts from the output's latency and closes on the clock within about 3 s.
        s.Host.RunFor(3);
        s.Host.RunUntil(() =>
        {
            if (s.Engine.ActualState == GameEngine.GameState.PLAYING && music.IsPlaying)
            {
                double e = Math.Abs(music.HeardSongTime - music.time);
                worst = Math.Max(worst, e);
                samples++;
            }
            return s.End != null;
        }, 60);
        Assert.True(samples > 100);
        Console.WriteLine($"heard audio at speed {speed:0.00}: worst {worst * 1000:0.0} ms from the song clock");
        Assert.True(worst <= 0.005, $"heard audio {worst * 1000:0.0} ms from the song clock at speed {speed}");
    }
}
