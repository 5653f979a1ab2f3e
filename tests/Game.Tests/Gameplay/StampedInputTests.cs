using ZV.Game.Gameplay;
using ZV.Platform;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

/// <summary>A fret key read between frames is judged at the song time of the instant it was read.</summary>
public class StampedInputTests
{
    private static GameplayRig Song(out List<NoteData> notes)
    {
        var taps = new List<N>();
        for (int i = 0; i < 24; i++) taps.Add(Tap(i + 1, i % 3, 1f + i * 0.37f));
        var rig = Rig(Chart(taps.ToArray()), infinite: true);
        notes = ChartFile.AllNotes(rig.Session.Data.trackLevelVersion!).OrderBy(n => n.time).ToList();
        return rig;
    }

    // Presses each note's lane key at song time note + offset, stamped on the simulated real-time clock, through
    // the whole input path (queue, key finger, fret button, checker, engine); returns the recorded errors.
    private static List<float> Play(float dt, double offset, bool stamped)
    {
        using var rig = Song(out var notes);
        rig.Playing(dt);
        rig.Frame(dt);
        int next = 0;
        for (int guard = 0; next < notes.Count && guard < 200_000; guard++)
        {
            double now = rig.World.Time.RealtimeSinceStartupAsDouble;
            // The song clock runs with real time from the last frame: song time s is read at now + (s - clock).
            double clock = rig.Music.TimeAsDouble;
            while (next < notes.Count && notes[next].time + offset - clock <= dt)
            {
                var key = rig.LaneKeys[notes[next].stringPos];
                double at = now + Math.Max(0, notes[next].time + offset - clock);
                if (stamped)
                {
                    rig.Host.PressKeyAt(key, at);
                    rig.Host.ReleaseKeyAt(key, at + 1e-4);
                }
                else
                {
                    rig.Host.PressKey(key);
                    rig.Host.ReleaseKey(key);
                }
                next++;
            }
            rig.Frame(dt);
        }
        return rig.Combo.timingErrors.ToList();
    }

    [Theory]
    [InlineData(1f / 30, 0.0)]
    [InlineData(1f / 60, 0.0)]
    [InlineData(1f / 144, 0.0)]
    [InlineData(1f / 60, 0.030)]
    [InlineData(1f / 30, -0.045)]
    [InlineData(1f / 1000, 0.025)]
    public void Stamped_presses_are_judged_at_their_own_instant_at_any_frame_rate(float dt, double offset)
    {
        var errors = Play(dt, offset, stamped: true);
        Assert.Equal(24, errors.Count);
        Assert.All(errors, e => Assert.Equal(offset, e, 3e-4));
    }

    [Fact]
    public void Without_stamps_the_same_presses_spread_over_the_frame()
    {
        // The contrast: judged at the frame they are applied in, errors fall anywhere within a frame.
        var errors = Play(1f / 30, 0, stamped: false);
        Assert.Equal(24, errors.Count);
        Assert.True(errors.Max() - errors.Min() > 1f / 60, $"spread {errors.Max() - errors.Min()}");
    }

    [Fact]
    public void Every_fret_event_is_reported_with_its_song_time()
    {
        using var rig = Song(out var notes);
        rig.Playing(1f / 60);
        rig.RunTo(2f, 1f / 60);
        var seen = new List<FretInput>();
        rig.UIInput.OnFretInput += seen.Add;
        double now = rig.World.Time.RealtimeSinceStartupAsDouble, clock = rig.Music.TimeAsDouble;
        rig.Host.PressKeyAt(rig.LaneKeys[1], now + 0.004);
        rig.Host.ReleaseKeyAt(rig.LaneKeys[1], now + 0.012);
        rig.Frame(1f / 60);
        // A key is a finger: it enters the button as it presses and leaves it as it lifts.
        Assert.Equal(new[] { FretInputKind.Enter, FretInputKind.Down, FretInputKind.Up, FretInputKind.Leave }, seen.Select(s => s.Kind));
        Assert.All(seen, s => Assert.Equal(1, s.Lane));
        Assert.Equal(new[] { 0.004, 0.004, 0.012, 0.012 }, seen.Select(s => Math.Round(s.SongTime - clock, 5)));
    }

    [Fact]
    public void While_paused_the_song_clock_stands_for_any_stamp()
    {
        using var rig = Song(out _);
        rig.Playing(1f / 60);
        rig.RunTo(1.5f, 1f / 60);
        rig.Engine.Pause();
        double clock = rig.Music.TimeAsDouble;
        Assert.Equal(clock, rig.Music.SongTimeAt(rig.World.Time.RealtimeSinceStartupAsDouble + 5));
        rig.Engine.StartPlay();
        Assert.Equal(clock + 0.01, rig.Music.SongTimeAt(rig.World.Time.RealtimeSinceStartupAsDouble + 0.01), 9);
    }
}
