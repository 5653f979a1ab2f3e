/*
 * Checks the data that play is built on: note kinds and chains, difficulty names and the speed
 * curve, then the chart, tuning and note-type files. Charts and tuning records are built in memory
 * by the Fx helpers, written to JSON where a loader is under test, and read back. Many tests
 * compare parts of error messages, so rewording a message in a loader or in Configurator can break
 * them.
 */
using ZV.Game.Gameplay;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

public class ChartTests
{
    /// <summary>
    /// The type's name is a fixed "T", so the kinds tested here can come only from its value and
    /// the two links.
    /// </summary>
    private static NoteData Note(string typeValue, int to = 0, int parent = 0) =>
        new() { id = 1, type = new StringVariable("T", typeValue), noteIdTo = to, noteParentId = parent };

    // value, noteIdTo, noteParentId -> normal, large, star, head, tail, node, connected, countable
    [Theory]
    [InlineData("Normal", 0, 0, true, false, false, false, false, false, false, true)]
    [InlineData("normal", 5, 0, false, false, false, true, false, false, true, true)]
    [InlineData("node", 0, 4, false, false, false, false, true, true, true, false)]
    [InlineData("node", 6, 4, false, false, false, false, false, true, true, false)]
    [InlineData("LARGE", 0, 0, false, true, false, false, false, false, false, true)]
    [InlineData("star", 0, 0, false, false, true, false, false, false, false, true)]
    [InlineData("connected", 0, 0, false, false, false, false, false, false, false, false)]
    public void Classification(string value, int to, int parent, bool normal, bool large, bool star, bool head, bool tail, bool node, bool connected, bool countable)
    {
        var n = Note(value, to, parent);
        // Both arrays must keep the same order, as a failure shows only a position. A "node" with
        // parent 4 and no next note is a tail; given noteIdTo 6 it is a middle node, neither head
        // nor tail. A "normal" note with noteIdTo 5 counts as a head and no longer as a normal
        // note.
        Assert.Equal(new[] { normal, large, star, head, tail, node, connected, countable },
            new[] { n.isNormalNote, n.isLargeNote, n.isStarNote, n.isStartConnectedNode, n.isFinishConnectedNote, n.isNode, n.IsConnected, n.IsCountableNote });
    }

    [Fact]
    public void A_note_kind_follows_a_new_type_or_a_renamed_one()
    {
        var n = Note("normal");
        Assert.True(n.isNormalNote);
        n.type = new StringVariable("T", "large");
        Assert.Equal((false, true, false, true), (n.isNormalNote, n.isLargeNote, n.isStarNote, n.IsCountableNote));
        // Changes the text inside the same StringVariable. A kind remembered by type object alone
        // would still say large here.
        n.type.value = "star";
        Assert.Equal((false, false, true, true), (n.isNormalNote, n.isLargeNote, n.isStarNote, n.IsCountableNote));
        n.type.value = "node";
        Assert.Equal((false, false, false, false), (n.isNormalNote, n.isLargeNote, n.isStarNote, n.IsCountableNote));
        // A note without a type has no kind: the flags read false instead of throwing.
        n.type = null;
        Assert.False(n.isStarNote || n.IsCountableNote);
    }

    [Fact]
    public void Chains_list_children_in_order_and_lanes()
    {
        // One chain, 1 to 2 to 3, on lanes 0, 1 and 1, followed by a separate tap on lane 2.
        var chart = Chart(Head(1, 0, 1, 2), Node(2, 1, 1.5f, 1, 3), Node(3, 1, 2, 2), Tap(4, 2, 3));
        var head = chart.Notes[0];
        Assert.Equal(new[] { 2, 3 }, head.GetChildsInOrder().Select(n => n.id));
        // The list starts after the note it is asked of, so from note 2 only note 3 remains and
        // the tail gives an empty list.
        Assert.Equal(new[] { 3 }, head.NoteChild!.GetChildsInOrder().Select(n => n.id));
        var tail = head.NoteChild.NoteChild!;
        Assert.Empty(tail.GetChildsInOrder());
        // Compares a note's lane with that of its next note only: 0 to 1 differs for the head, 1
        // to 1 does not for note 2. The tail and the tap have no next note and give false.
        Assert.True(head.IsChildInOtherString);
        Assert.False(head.NoteChild.IsChildInOtherString);
        Assert.False(tail.IsChildInOtherString);
        Assert.False(chart.Notes[1].IsChildInOtherString);
        // Members after the head are reached through the links, not listed.
        Assert.Equal(new[] { 1, 4 }, chart.Notes.Select(n => n.id));
    }

    [Theory]
    [InlineData("Splash", NoteAttribute.Splash)]
    [InlineData("SuperRay", NoteAttribute.SuperRay)]
    [InlineData("None", NoteAttribute.None)]
    public void Attribute_parses_by_exact_name(string name, NoteAttribute expected) =>
        Assert.Equal(expected, new NoteData { attribute = name }.NoteAttribute);

    /// <summary>
    /// The error comes when the property is read. Enum.Parse accepts digits, so "3" makes sure that
    /// only a name passes, and "splash" that case counts.
    /// </summary>
    [Theory]
    [InlineData("splash")]
    [InlineData("3")]
    [InlineData("")]
    public void Attribute_that_names_nothing_fails(string name) =>
        Assert.Throws<ArgumentException>(() => new NoteData { attribute = name }.NoteAttribute);

    [Theory]
    [InlineData(0, "EasyDifficulty")]
    [InlineData(1, "MediumDifficulty")]
    [InlineData(2, "HardDifficulty")]
    public void Difficulty_names(int index, string name) => Assert.Equal(name, Configurator.GetDifficultyName(index));

    /// <summary>
    /// The message is compared whole. An ArgumentException given a parameter name would append it
    /// to Message and fail this test.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Difficulty_index_outside_fails(int index) =>
        Assert.Equal("Index not valid", Assert.Throws<ArgumentException>(() => Configurator.GetDifficultyName(index)).Message);

    [Theory]
    [InlineData(-1f, 6f)]
    [InlineData(0f, 6f)]
    [InlineData(0.5f, 11f)]
    [InlineData(1f, 16f)]
    [InlineData(2f, 16f)]
    public void Speed_curve_with_matching_tangents_is_linear_and_clamped(float t, float expected)
    {
        // Both tangents equal the slope between the keys, (16 - 6) / (1 - 0) = 10, so the curve is
        // a straight line: at 0.5 it gives 6 + 10 * 0.5 = 11. Before the first key and after the
        // last, the end values 6 and 16 hold.
        var curve = new AnimationCurve(new Keyframe(0, 6, 10, 10), new Keyframe(1, 16, 10, 10));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Speed_curve_follows_hermite_tangents()
    {
        // Flat tangents give the smoothstep shape: a quarter of the way is 15.625 % of the rise.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        // Smoothstep is 3t² - 2t³, so at 0.25 it gives 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
    }
}

public class ChartFileTests
{
    [Fact]
    public void Writes_and_reads_back_every_note_with_links()
    {
        // Head 3 stands before hold 2 at the same time, so the test also shows that file order is
        // kept and not replaced by id order.
        var chart = Chart(Tap(1, 0, 1), Head(3, 0, 2, 4), Hold(2, 1, 2, 0.5f), Node(4, 2, 2.5f, 3), new N(5, 1, 3, "NoteStar", Attribute: "Fire"));
        var again = ChartFile.Parse(ChartFile.ToJson(chart), Types);
        var all = ChartFile.AllNotes(again);
        Assert.Equal(new[] { 1, 3, 2, 4, 5 }, all.Select(n => n.id));
        // Note 4 is missing here because it belongs to the chain of head 3; AllNotes above
        // includes it at its place in the file.
        Assert.Equal(new[] { 1, 3, 2, 5 }, again.Notes.Select(n => n.id));
        var head = again.Notes[1];
        Assert.Same(head, head.NoteChild!.NoteParent);
        Assert.Equal(2, head.NoteChild.stringPos);
        Assert.Equal(0.5f, again.Notes[2].duration);
        Assert.Equal("Fire", all[4].attribute);
        // Parsing must hand out the set's own record, not an equal copy.
        Assert.Same(Types.Star, all[4].type);
    }

    /// <summary>
    /// The number after "note" is the position in the file, counted from 0, with the id in
    /// brackets: a second tap that is too early is "note 1 (id 2)". Links have to agree in both
    /// directions, and a parent must stand before its child. The NaN row replaces text in the
    /// compact JSON, so it depends on Json writing "time":1 without a space.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { Json(Tap(1, 0, 2), Tap(2, 0, 1)), "note 1 (id 2): time 1 is earlier" },
        { Json(Tap(1, 3, 1)), "note 0 (id 1): lane 3 is outside 0..2" },
        { Json(Tap(1, -1, 1)), "note 0 (id 1): lane -1" },
        { Json(Tap(1, 0, 1), Tap(1, 0, 2)), "note 1 (id 1): id 1 is already used" },
        { Json(Tap(0, 0, 1)), "note 0 (id 0): id must not be 0" },
        { Json(Head(1, 0, 1, 9)), "note 0 (id 1): noteIdTo 9 names no note" },
        { Json(Tap(1, 0, 1), Node(2, 0, 2, 7)), "note 1 (id 2): noteParentId 7 names no note" },
        { Json(Head(1, 0, 1, 2), Tap(2, 0, 2)), "note 0 (id 1): noteIdTo 2 but that note's noteParentId is 0" },
        { Json(Tap(1, 0, 1), Node(2, 0, 2, 1)), "note 1 (id 2): noteParentId 1 but that note's noteIdTo is 0" },
        { Json(Node(2, 0, 1, 1), Head(1, 0, 1, 2)), "note 0 (id 2): noteParentId 1 points forward" },
        { Json(new N(1, 0, 1, "NoteHuge")), "note 0 (id 1): type 'NoteHuge' names no note type" },
        { Json(new N(1, 0, 1, Attribute: "splash")), "note 0 (id 1): attribute 'splash' names no note attribute" },
        { Json(Tap(1, 0, -1)), "note 0 (id 1): time -1 is negative" },
        { Json(Hold(1, 0, 1, -0.5f)), "note 0 (id 1): duration -0.5 is negative" },
        { Json(Tap(1, 0, 1)).Replace("\"time\":1", "\"time\":\"NaN\""), "note 0 (id 1): time NaN" },
        { "{\"notes\":[null]}", "note 0 is empty" },
        { "{\"format\":\"zvchart/9\",\"notes\":[]}", "format 'zvchart/9'" },
        { "{\"notes\":[{\"id\":1,", "not a readable chart" },
        { "[]", "not a readable chart" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Rejects_a_broken_chart_naming_the_note(string json, string expected)
    {
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Parse(json, Types, "c.json"));
        Assert.StartsWith("c.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A file that cannot be opened raises the same exception type as a bad chart, so callers have
    /// one type to catch.
    /// </summary>
    [Fact]
    public void Missing_file_is_a_clear_error()
    {
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Load("/nonexistent/zv/chart.json", Types));
        Assert.Contains("cannot be read", e.Message);
    }
}

public class TuningFileTests
{
    [Fact]
    public void Shipped_tuning_is_valid_and_selected_for_the_variant()
    {
        var t = TuningFile.LoadShipped();
        var cfg = t.Find("ZV_2");
        Assert.NotNull(cfg);
        Assert.Null(TuningFile.Validate(cfg!));
        using var host = new ZV.Platform.Hosting.HeadlessHost();
        var c = Configurator.Create(host.World, t);
        // Configurator picks the record whose gameName matches the running variant, ZV_2 here, and
        // hands out that same object.
        Assert.Same(cfg, c.gameConfig);
        Assert.Equal(11f, c.CurveSpeed.Evaluate(0.5f), 3);
        Assert.Equal("normal", c.NoteNormal.Value);
        Assert.Equal("NoteNode", c.NoteNode.name);
        // The record is served at each read, not copied.
        cfg!.ScoreLargeNote = 321;
        Assert.Equal(321, c.ScoreLargeNote);
    }

    [Fact]
    public void Round_trips_through_json()
    {
        var t = TuningFile.LoadShipped();
        var again = TuningFile.Parse(t.ToJson());
        var a = t.Find("ZV_2")!;
        var b = again.Find("ZV_2")!;
        Assert.Equal(a.ComboHitDistanceValue, b.ComboHitDistanceValue);
        // Compares the curves by what they evaluate to, so a lost key or tangent can show up as a
        // different speed.
        Assert.Equal(a.CurveSpeed!.Evaluate(0.3f), b.CurveSpeed!.Evaluate(0.3f));
        Assert.Equal(a.ColorParticleRed, b.ColorParticleRed);
        Assert.Equal(a.DifficultyDefault!.name, b.DifficultyDefault!.name);
    }

    [Fact]
    public void Without_a_matching_record_every_tuning_read_fails()
    {
        using var host = new ZV.Platform.Hosting.HeadlessHost();
        var t = Tuning(Config());
        // Leaves no record for ZV_2. Create still succeeds; the error is logged and the exception
        // comes when a value is read.
        t.m_GameConfigInit[0].gameName = "ZV_1";
        var c = Configurator.Create(host.World, t);
        Assert.Throws<InvalidOperationException>(() => c.ScoreLargeNote);
        Assert.True(host.LogContains("No tuning record for variant ZV_2", true));
    }

    /// <summary>
    /// Each action spoils one field of a good record, and the text is the reason expected for it. A
    /// length, a lower bound, a missing curve, a speed that falls to -1 at the last key, keys in
    /// the wrong order and a NaN are each refused.
    /// </summary>
    public static TheoryData<Action<GameConfig>, string> BadRecords() => new()
    {
        { c => c.ComboHitDistanceValue = new[] { 0.1f, 0.2f }, "ComboHitDistanceValue needs as many entries" },
        { c => c.ScoresNormalNote = Array.Empty<int>(), "ScoresNormalNote needs at least one entry" },
        { c => c.HitRateToEarnStars = new[] { 70 }, "HitRateToEarnStars needs exactly two entries" },
        { c => c.ScoreToEarnOneCoin = 0, "ScoreToEarnOneCoin must be above 0" },
        { c => c.CurveSpeed = null, "CurveSpeed is missing" },
        { c => c.CurveSpeed = new AnimationCurve(new Keyframe(0, 5), new Keyframe(1, -1)), "scroll speed must be above 0" },
        { c => c.CurveSpeed = new AnimationCurve(new Keyframe(1, 5), new Keyframe(0, 6)), "key 1 is not later than key 0" },
        { c => c.SecondsToDestroynote = float.NaN, "SecondsToDestroynote must be a finite number" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Rejects_an_unplayable_record(Action<GameConfig> spoil, string expected)
    {
        var c = Config();
        spoil(c);
        // The spoilt record travels through JSON, so ToJson must write bad values, including NaN
        // and unsorted curve keys, without checking them. The refusal is expected from Parse.
        var json = Tuning(c).ToJson();
        var e = Assert.Throws<TuningFormatException>(() => TuningFile.Parse(json, "t.json"));
        Assert.Contains("t.json: record 0 ('ZV_2')", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The first row lacks several records and the message names NoteLarge. In the second, "Star"
    /// differs from NoteStar's value only in case and is still refused. The third has neither a
    /// format nor any records, and the format is what gets reported, with a missing one shown as
    /// ''.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":\"zvnotetypes/1\",\"records\":[{\"name\":\"NoteNormal\",\"value\":\"normal\"}]}", "the record NoteLarge is missing")]
    [InlineData("{\"format\":\"zvnotetypes/1\",\"records\":[{\"name\":\"NoteNormal\",\"value\":\"normal\"},{\"name\":\"NoteLarge\",\"value\":\"large\"},{\"name\":\"NoteConnected\",\"value\":\"Star\"},{\"name\":\"NoteNode\",\"value\":\"node\"},{\"name\":\"NoteStar\",\"value\":\"star\"}]}", "NoteConnected must not use the value 'Star'")]
    [InlineData("{\"records\":[]}", "format '' is not zvnotetypes/1")]
    public void Rejects_bad_note_types(string json, string expected) =>
        Assert.Contains(expected, Assert.Throws<TuningFormatException>(() => NoteTypeSet.Parse(json)).Message);
}
