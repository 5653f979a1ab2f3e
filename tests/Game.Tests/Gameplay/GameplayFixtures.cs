/*
 * Builds the charts, tunings and rigs that the gameplay tests share, and moves a rig through a
 * song. Note helpers make N records, Json writes them as chart text and Chart parses that text, so
 * test charts pass through the same parser as chart files. Rig joins a chart with a tuning, and
 * the caller disposes it. Playing must come before RunTo, as it sets the song clock going.
 */
using System.Globalization;
using System.Text;
using ZV.Game.Gameplay;
using ZV.Platform;
using ZV.Game.PlayerData;

namespace ZV.Game.Tests.Gameplay;

/// <summary>Small charts and tunings for the gameplay tests.</summary>
internal static class Fx
{
    public static readonly NoteTypeSet Types = NoteTypeSet.Default();

    /// <summary>
    /// Notes without a link carry 0 in To and Parent, so the charts number their notes from 1.
    /// </summary>
    public readonly record struct N(int Id, int Lane, float Time, string Type = "NoteNormal", float Duration = 0, int To = 0, int Parent = 0, string Attribute = "None");

    public static N Tap(int id, int lane, float t) => new(id, lane, t);
    public static N Star(int id, int lane, float t) => new(id, lane, t, "NoteStar");
    public static N Hold(int id, int lane, float t, float d) => new(id, lane, t, "NoteLarge", d);
    public static N Head(int id, int lane, float t, int to) => new(id, lane, t, "NoteConnected", To: to);
    public static N Node(int id, int lane, float t, int parent, int to = 0) => new(id, lane, t, "NoteNode", To: to, Parent: parent);

    /// <summary>
    /// Floats are written with "R" in the invariant culture, so they read back unchanged and keep a
    /// decimal point on any machine. Type and Attribute are not escaped and must not contain quotes
    /// or backslashes.
    /// </summary>
    public static string Json(params N[] notes)
    {
        var sb = new StringBuilder("{\"format\":\"zvchart/1\",\"notes\":[");
        for (int i = 0; i < notes.Length; i++)
        {
            var n = notes[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{n.Id},\"stringPos\":{n.Lane},\"time\":{n.Time.ToString("R", CultureInfo.InvariantCulture)},\"type\":\"{n.Type}\",\"duration\":{n.Duration.ToString("R", CultureInfo.InvariantCulture)},\"attribute\":\"{n.Attribute}\",\"noteIdTo\":{n.To},\"noteParentId\":{n.Parent}}}");
        }
        return sb.Append("]}").ToString();
    }

    public static TrackLevelVersion Chart(params N[] notes) => ChartFile.Parse(Json(notes), Types);

    /// <summary>A record with the fresh values, a constant scroll speed and exact binary window sizes.</summary>
    public static GameConfig Config(float speed = 8f, float pulse = 0.0625f, int loss = 0, int gain = 0)
    {
        // Both keys hold the same speed, so it does not change during the song. Loss and gain
        // default to 0, which keeps the gauge still unless a test asks for more.
        var c = new GameConfig
        {
            CurveSpeed = new AnimationCurve(new Keyframe(0, speed), new Keyframe(1, speed)),
            TimeToScaleNoteUpInButtonEffect = pulse,
            TimeToScaleNoteDownInButtonEffect = pulse,
            NoteMissManiaLoss = loss,
            NoteHitManiaIncrement = gain,
        };
        return c;
    }

    public static TuningFile Tuning(GameConfig c) => new()
    {
        m_GameConfigInit = new[] { new GameConfigInit { gameName = "ZV_2", gameConfig = c } },
    };

    public static GameplayRig Rig(TrackLevelVersion chart, GameConfig? c = null, float? length = null, bool infinite = false,
        GameTypes type = GameTypes.Classic, bool effects = true) =>
        new(new RigOptions { Chart = chart, Tuning = Tuning(c ?? Config()), SongLength = length, InfiniteLife = infinite, GameType = type, EffectsEnabled = effects });

    /// <summary>Starts the engine, lets the countdown frame place the notes, then plays.</summary>
    public static GameplayRig Playing(this GameplayRig rig, float dt = 1f / 64)
    {
        rig.Engine.StartGame();
        rig.Frame(dt);
        rig.Engine.StartPlay();
        return rig;
    }

    /// <summary>Runs frames of <paramref name="dt"/> until the song clock reaches <paramref name="t"/>.</summary>
    public static void RunTo(this GameplayRig rig, float t, float dt = 1f / 64)
    {
        // Stops at the first frame at or past t, so the clock may overshoot by less than one step:
        // 1.27 s ends at 82 / 64 = 1.28125 s. If the song pauses before t, only the guard ends the
        // loop.
        for (int guard = 0; rig.Music.time < t && guard < 1_000_000; guard++) rig.Frame(dt);
    }

    /// <summary>
    /// First throws when the note is not in use, so a test that runs past a note takes its
    /// reference beforehand.
    /// </summary>
    public static NoteBaseScript Live(this GameplayRig rig, int id) =>
        rig.Spawner.m_NotesUsed.First(n => n.noteData!.id == id);
}
