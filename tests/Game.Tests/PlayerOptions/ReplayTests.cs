/*
 * Records plays of small charts, runs them again from the replay file and requires the same
 * outcome. A round trip opens one OptionsScene with RecordReplay, takes the result from the
 * driver's Recorder once play has ended, closes that scene, then opens a second with ReplayFile
 * and asks the driver's Player for differences. Both scenes must be built from the same notes,
 * because a replay is refused on another chart. The store test works on files alone. Each test
 * uses its own temporary folder and deletes it in a finally block.
 */
using ZV.Game.Gameplay;
using ZV.Game.Tests.Flow;

namespace ZV.Game.Tests.Options;

[Collection(GameSceneCollection.Name)]
public class ReplayTests
{
    /// <summary>
    /// Sixteen taps from 5 to 11 s, one hold from 12 to 13.5 s, then ten taps from 14.5 to 17.65 s:
    /// 27 notes in all.
    /// </summary>
    private static IEnumerable<(int, float, string, float, int, int)> Notes()
    {
        for (int i = 0; i < 16; i++) yield return (i % 3, 5f + i * 0.4f, "NoteNormal", 0f, 0, 0);
        yield return (1, 12f, "NoteLarge", 1.5f, 0, 0);
        for (int i = 0; i < 10; i++) yield return ((i + 1) % 3, 14.5f + i * 0.35f, "NoteNormal", 0f, 0, 0);
    }

    private static readonly Key[] Keys = { Key.Digit1, Key.Digit2, Key.Digit3 };

    // Early, late, missed and wrong-lane presses, and a hold let go early.
    private static IEnumerable<(float, Key, bool)> Imperfect()
    {
        // The fixed seed makes every run produce the same script.
        var rnd = new Random(7);
        int i = 0;
        foreach (var (lane, time, type, duration, _, _) in Notes())
        {
            i++;
            // Notes 5, 10, 15, 20 and 25, counted from one, get no press at all.
            if (i % 5 == 0) continue;
            // The offset lies between 0.1 s early and just under 0.14 s late.
            float at = time + (float)(rnd.NextDouble() * 0.24 - 0.1);
            // Notes 7, 14 and 21 are pressed one lane over; note 7 belongs to lane 0 and gets the
            // key of lane 1.
            int l = i % 7 == 0 ? (lane + 1) % 3 : lane;
            yield return (at, Keys[l], true);
            // The hold is released at 12 + 1.5 * 0.6 = 12.9 s, before its end at 13.5 s. A tap is
            // released 0.08 s after its press, which is before the next press can come.
            yield return (type == "NoteLarge" ? time + duration * 0.6f : at + 0.08f, Keys[l], false);
        }
    }

    [Theory]
    [InlineData(true, 1f / 60, 1f / 60)]
    [InlineData(false, 1f / 60, 1f / 60)]
    // Watched at another frame rate (a window's): the recorded clock steps still rule.
    [InlineData(false, 1f / 60, 1f / 144)]
    [InlineData(true, 1f / 75, 1f / 30)]
    public void A_replay_reproduces_score_combo_hit_counts_and_every_judgement(bool autoplay, float recordFrame, float watchFrame)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-replay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "play.zvr");
            ReplayOutcome recorded;
            float[] errors;
            using (var s = new OptionsScene(Notes(), new PlayRequestBuilder { RecordReplay = file }, autoplay: autoplay, frame: recordFrame))
            {
                s.Play(autoplay ? null : Imperfect());
                Assert.NotNull(s.End);
                // The recorder is reached through the scene's world, so its result is taken before
                // the using block disposes the host.
                recorded = s.Driver.Recorder!.Last!.outcome;
                errors = s.Session.Data.hitTimingErrors;
            }
            // Without this floor, an empty recording could match an empty replay and the
            // comparison would prove nothing.
            Assert.True(recorded.judgements.Length > 10);
            if (!autoplay) Assert.Contains(-1, recorded.judgements);
            using (var w = new OptionsScene(Notes(), new PlayRequestBuilder { ReplayFile = file }, frame: watchFrame))
            {
                // No script is passed, so the replay is the only source of input.
                w.Play();
                var player = w.Driver.Player!;
                Assert.Null(player.Differences());
                Assert.Equal(recorded.score, player.Outcome!.score);
                Assert.Equal(recorded.judgements, player.Outcome.judgements);
                // Timing errors are compared only for a play that ended in WIN; score and
                // judgements are compared whatever the end.
                if (recorded.endState == "WIN") Assert.Equal(errors, w.Session.Data.hitTimingErrors);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    // Thirty notes nobody plays (the gauge empties), then twenty that are hit.
    private static IEnumerable<(int, float, string, float, int, int)> ContinueNotes()
    {
        // The first group runs from 4 to 12.7 s and the second from 16 to 23.6 s. PlayThrough
        // skips exactly thirty notes to find the second group, so the two counts must change
        // together.
        for (int i = 0; i < 30; i++) yield return (i % 3, 4f + i * 0.3f, "NoteNormal", 0f, 0, 0);
        for (int i = 0; i < 20; i++) yield return (i % 3, 16f + i * 0.4f, "NoteNormal", 0f, 0, 0);
    }

    // Runs the scene to its last end (past a continue offer), answering the offer and pressing each hit note's key.
    private static GameEngine.EndGameStates? PlayThrough(OptionsScene s, bool? takeContinue)
    {
        var ui = s.Host.World.FindObjectOfType<UIController>(true)!;
        // Each key goes down 0.01 s before its note and up 0.08 s after it. With notes 0.4 s apart
        // the list is already in time order, which the loop below relies on because it only moves
        // forward.
        var presses = ContinueNotes().Skip(30).SelectMany(n => new[] { (n.Item2 - 0.01f, Keys[n.Item1], true), (n.Item2 + 0.08f, Keys[n.Item1], false) }).ToList();
        GameEngine.EndGameStates? last = null;
        // Unlike OptionsScene.End, which keeps the first end, this passes over CONTINUE and waits
        // for the final one.
        s.Engine.OnGameEnd += e => { if (e != GameEngine.EndGameStates.CONTINUE) last = e; };
        // A declined offer is recorded here as LOSE, since the CONTINUE end before it was ignored.
        s.Engine.OnContinueDeclined += () => last = GameEngine.EndGameStates.LOSE;
        int next = 0;
        bool answered = false;
        s.Host.RunUntil(() =>
        {
            // The flag lets the offer be answered once, even if the panel stays active for several
            // frames. A null takeContinue neither answers nor presses keys, leaving both to the
            // replay.
            if (takeContinue != null && !answered && ui.continuePanel is Component c && c.GameObject.ActiveSelf)
            {
                answered = true;
                // What a paid Yes (or a declined No) tells the scene.
                if (takeContinue == true) ui.continuePanel.OnContinueBuyed?.Invoke();
                else ui.continuePanel.OnContinueEnded?.Invoke();
            }
            while (takeContinue != null && next < presses.Count && presses[next].Item1 <= s.SongTime && s.Engine.ActualState == GameEngine.GameState.PLAYING)
            {
                var (_, key, down) = presses[next++];
                if (down) s.Host.PressKey(key); else s.Host.ReleaseKey(key);
            }
            return last != null;
        }, 120);
        // Still null if no final end came within the 120 seconds.
        return last;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_answers_the_continue_offer_as_the_play_did_and_reproduces_it(bool take)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-replay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "play.zvr");
            Replay recorded;
            using (var s = new OptionsScene(ContinueNotes(), new PlayRequestBuilder { RecordReplay = file }))
            {
                Assert.Equal(take ? GameEngine.EndGameStates.WIN : GameEngine.EndGameStates.LOSE, PlayThrough(s, take));
                // End holds the first end state, so this proves the offer really came up before
                // the final result.
                Assert.Equal(GameEngine.EndGameStates.CONTINUE, s.End);
                recorded = s.Driver.Recorder!.Last!;
            }
            Assert.Equal(take ? 1 : 0, recorded.continues.Length);
            Assert.Equal(recorded.continues, ReplayFile.Read(file).continues);
            // The first thirty notes get no key, so these hits can only come from the twenty after
            // the continue.
            if (take) Assert.True(recorded.outcome.notesHit >= 15, $"{recorded.outcome.notesHit} hits after the continue");
            using (var w = new OptionsScene(ContinueNotes(), new PlayRequestBuilder { ReplayFile = file }))
            {
                // Nobody answers the offer here: the replay does.
                Assert.Equal(recorded.outcome.endState, PlayThrough(w, null)?.ToString());
                var player = w.Driver.Player!;
                Assert.Null(player.Differences());
                Assert.Equal(recorded.outcome.judgements, player.Outcome!.judgements);
            }
            // Headless in the whole program too, where an offer would otherwise end the run.
            var chart = Path.Combine(dir, "chart.json");
            File.WriteAllText(chart, GameSceneFixture.ChartJson(ContinueNotes()));
            var (stdout, stderr) = (new StringWriter(), new StringWriter());
            // This path goes through the command rather than OptionsScene, so the chart is written
            // out again from the same notes, and the result is read from the exit code and the
            // printed text.
            int rc = PlayCommand.RunInProgram(new GameScenePlayOptions { Chart = chart, Request = new PlayRequestBuilder { ReplayFile = file } },
                new GameAppOptions(), Path.Combine(dir, "data"), 60, null, stdout, stderr);
            Assert.True(rc == 0, stdout + "\n" + stderr);
            Assert.Contains("replay: reproduced score, combo, hit counts and all", stdout.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_replay_of_another_chart_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-replay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "play.zvr");
            using (var s = new OptionsScene(Notes(), new PlayRequestBuilder { RecordReplay = file }, autoplay: true)) s.Play();
            // Dropping the first note is enough to make it a different chart. The refusal has to
            // come while the scene is being opened, before any play.
            var e = Assert.Throws<GameSceneLaunchException>(() => new OptionsScene(Notes().Skip(1), new PlayRequestBuilder { ReplayFile = file }));
            Assert.Contains("another chart", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_store_keeps_the_last_fifty_and_the_best_and_sets_damaged_files_aside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-store-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var store = new ReplayStore(dir);
            var t0 = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // Fifty-five replays exceed the limit, so the oldest must go. The top score sits at
            // index 3, among the five oldest, so finding it afterwards shows that the best is kept
            // apart from the recent ones.
            for (int i = 0; i < 55; i++)
                store.Add(new Replay { song = "s01", chartHash = new string('a', 64), outcome = new ReplayOutcome { score = i == 3 ? 999 : i } }, t0.AddSeconds(i));
            Assert.Equal(ReplayStore.Keep, store.Recent().Count);
            Assert.Equal(999, store.TryRead(store.BestPath("s01", 0))!.outcome.score);

            var good = ReplayFile.ToBytes(new Replay { chartHash = new string('b', 64) });
            // Each entry puts a different unusable thing at the given path. Reading the link to
            // /dev/zero would never reach an end, and opening a fifo for reading normally blocks
            // until a writer appears, so a plain read could hang the test.
            var cases = new Dictionary<string, Action<string>>
            {
                ["truncated"] = p => File.WriteAllBytes(p, good[..(good.Length / 2)]),
                ["not gzip"] = p => File.WriteAllBytes(p, [.. System.Text.Encoding.ASCII.GetBytes(ReplayFile.Magic), 1, 2, 3]),
                ["zero link"] = p => File.CreateSymbolicLink(p, "/dev/zero"),
                ["fifo"] = p => { if (Mkfifo(p) != 0) throw new InvalidOperationException("mkfifo failed"); },
                ["bad values"] = p => File.WriteAllBytes(p, ReplayFile.ToBytes(new Replay { chartHash = new string('c', 64), songSpeed = float.NaN })),
            };
            foreach (var (name, make) in cases)
            {
                var p = Path.Combine(dir, "replays", name.Replace(' ', '_') + ReplayStore.Extension);
                make(p);
                Assert.Null(store.TryRead(p));
                Assert.False(File.Exists(p) || RegularFile.KindOf(p) != RegularFile.Kind.Missing, name + " was not set aside");
            }
            // One entry per case shows that the damaged items were moved, not deleted, and that
            // none replaced another.
            Assert.Equal(cases.Count, Directory.GetFileSystemEntries(store.DamagedFolder).Length);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Calls the C library directly, so the test needs a Unix-like system. The default mode is
    /// octal 666, written in hex because C# has no octal literals; the result is 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, uint mode = 0x1B6);
}
