/*
 * Checks how the spawner turns chart notes into pooled note objects, links and draws chains,
 * dresses notes in skin sprites and gives them back. Each test builds a rig from a small chart,
 * starts the engine or calls Playing, then steps frames or runs to a song time and inspects
 * m_NotesUsed, the list of notes in play. Notes enter it once they lie within the look-ahead of 5
 * s and leave it when they return to their pool or the spawner is reset.
 */
using ZV.Game.Gameplay;
using ZV.Platform.Rendering;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

public class SpawnerTests
{
    [Fact]
    public void Places_every_note_up_to_exactly_the_look_ahead_in_the_first_counting_frame()
    {
        // Two notes sit exactly on the 5 s limit and one lies just past it. The last stays out, so
        // placement in this frame still works from song time 0: a clock already moved on by 1/64 s
        // would have let 5.001 in.
        using var rig = Rig(Chart(Tap(1, 0, 1), Tap(3, 2, 5), Tap(2, 1, 5), Tap(4, 0, 5.001f)));
        rig.Engine.StartGame();
        rig.Frame(1f / 64);
        // Notes with equal times keep their chart order, here id 3 before id 2. Object names count
        // placements and are unrelated to the ids.
        Assert.Equal(new[] { 1, 3, 2 }, rig.Spawner.m_NotesUsed.Select(n => n.noteData!.id));
        Assert.Equal(new[] { "Note - 1", "Note - 2", "Note - 3" }, rig.Spawner.m_NotesUsed.Select(n => n.GameObject.Name));
        Assert.Equal(3, rig.Spawner._lastNotePuted);
    }

    [Fact]
    public void After_a_restart_placement_starts_over_and_names_keep_counting()
    {
        // The last of the 40 notes is at 4 s, so a single frame places the whole chart.
        using var rig = Rig(Chart(Enumerable.Range(1, 40).Select(i => Tap(i, i % 3, i * 0.1f)).ToArray()));
        rig.Engine.StartGame();
        rig.Frame(1f / 64);
        Assert.Equal(40, rig.Spawner.m_NotesUsed.Count);
        rig.Engine._Reset();
        Assert.Empty(rig.Spawner.m_NotesUsed);
        // Placement resumes on the next frame without another StartGame.
        rig.Frame(1f / 64);
        Assert.Equal("Note - 41", rig.Spawner.m_NotesUsed[0].GameObject.Name);
        Assert.Equal(1, rig.Spawner.m_NotesUsed[0].noteData!.id);
        // Two rounds of 40 placements fit in 50 created objects only because the reset returned
        // the first 40 to the pool.
        Assert.Equal(50, rig.Pools[0].CreatedCount);
    }

    [Fact]
    public void A_chain_head_places_its_members_and_draws_the_connector_through_them()
    {
        using var rig = Rig(Chart(Head(1, 0, 2, 2), Node(2, 1, 2.5f, 1, 3), Node(3, 2, 3, 2)));
        rig.Engine.StartGame();
        rig.Frame(1f / 64);
        var notes = rig.Spawner.m_NotesUsed.Cast<NoteConnected>().ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, notes.Select(n => n.noteData!.id));
        var (head, mid, tail) = (notes[0], notes[1], notes[2]);
        Assert.Same(mid, head.child);
        Assert.Same(tail, mid.child);
        Assert.Null(tail.child);
        Assert.Same(mid, tail.parent);
        Assert.Null(head.parent);
        var line = head._connectorLinerenderer!;
        // Three notes give seven points, so a member takes up more than one point of the line;
        // points 4 and 6 coincide on the same place.
        Assert.Equal(7, line.PositionCount);
        Assert.True(line.Enabled);
        // The head's renderer draws the whole chain, so a member's own line stays off.
        Assert.False(mid._connectorLinerenderer!.Enabled);
        // Points are the members' places relative to the head: lane 1 is one lane to the right, 0.5 s later.
        Assert.Equal(new System.Numerics.Vector3(GameplayRig.LaneSpacing, 0.5f * 8, 0), line.GetPosition(1));
        Assert.Equal(line.GetPosition(4), line.GetPosition(6));
        // Every member is drawn as a note on the connector, smaller than the head.
        Assert.True(head.sprRendererNote!.Enabled);
        Assert.True(mid.sprRendererNote!.Enabled);
        Assert.True(mid.imgNote!.Transform.LocalScale.X < head.imgNote!.Transform.LocalScale.X);
    }

    [Fact]
    public void A_chain_head_without_members_logs_and_draws_no_connector()
    {
        var chart = new TrackLevelVersion();
        // Points to note 9, which the chart does not contain. The head is still placed, but its
        // line gets no points.
        chart.AddNote(new NoteData { id = 7, stringPos = 0, time = 1, type = Types.Connected, noteIdTo = 9 });
        using var rig = Rig(chart);
        rig.Engine.StartGame();
        rig.Frame(1f / 64);
        Assert.True(rig.Host.LogContains("The node parent does not have childs, NoteId 7 ", true));
        Assert.Equal(0, ((NoteConnected)rig.Spawner.m_NotesUsed[0])._connectorLinerenderer!.PositionCount);
    }

    [Fact]
    public void PutNode_refuses_a_note_that_is_no_member()
    {
        using var rig = Rig(Chart(Tap(1, 0, 9)));
        // A wrong type yields null and a log entry instead of an exception, and nothing is added
        // to the notes in play.
        Assert.Null(rig.Spawner.PutNode(new NoteData { id = 5, type = Types.Normal }));
        Assert.True(rig.Host.LogContains("A NoteConnected tried to call PutNote with a NoteData that is not a node", true));
        Assert.Empty(rig.Spawner.m_NotesUsed);
    }

    [Fact]
    public void Notes_take_skin_sprites_and_colours_and_follow_the_special_mode()
    {
        using var rig = Rig(Chart(Star(1, 0, 2), Tap(2, 1, 3), Tap(3, 2, 8)));
        var data = rig.Session.Data;
        var tex = new Texture2D("t", 1, 1);
        data.sprNotes = new Sprite?[] { new("lane0", tex), new("lane1", tex), new("lane2", tex) };
        data.sprNoteStar = new Sprite("star", tex);
        data.sprNoteSpecial = new Sprite("special", tex);
        // The engine counts (and places notes) from the scene's first frame; place them again with the skin set.
        rig.Spawner._Reset();
        rig.Playing();
        var star = rig.Live(1);
        var tap = rig.Live(2);
        // A star takes the star sprite and the special colour whatever its lane, while a plain
        // note takes both from its lane index.
        Assert.Equal(("star", data.colorParticleSpecialNote), (star.sprRendererNote!.Sprite!.Name, star.Color));
        Assert.Equal(("lane1", data.colorParticlesInButtons[1]), (tap.sprRendererNote!.Sprite!.Name, tap.Color));

        rig.SpecialMode.Init();
        // The chart holds one star, so one hit is enough to start the mode. Notes already on the
        // board change sprite at once.
        rig.SpecialMode.NoteStarHitted();
        Assert.True(rig.SpecialMode.InSpecialMode);
        Assert.Equal("special", tap.sprRendererNote.Sprite!.Name);
        // The note at 8 s comes within the 5 s look-ahead at 3 s, so it is placed while the mode
        // is running and must take the special sprite from the start.
        rig.RunTo(3.5f);
        var late = rig.Live(3);
        Assert.Equal("special", late.sprRendererNote!.Sprite!.Name);
        // A step of 100 s exceeds the mode's duration and ends it, which gives the note its lane
        // sprite back.
        rig.SpecialMode.Update(4, 100);
        Assert.Equal("lane2", late.sprRendererNote.Sprite!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touched_notes_shrink_and_held_notes_pulse_only_with_effects(bool effects)
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Hold(2, 1, 1, 2)), effects: effects).Playing();
        rig.RunTo(1f);
        var tap = rig.Live(1);
        var hold = rig.Live(2);
        Assert.Equal(effects, hold.isAnimActiveTouchArea);
        Assert.True(tap.isAnimActiveTouchArea);
        rig.Checker.InputPressDown(0);
        // Without effects the sprite vanishes in the press itself. With effects the shrink needs a
        // frame, so that case is checked only after the next one.
        if (!effects) Assert.Equal(System.Numerics.Vector3.Zero, tap.imgNote!.Transform.LocalScale);
        rig.Frame(1f / 64);
        Assert.Equal(System.Numerics.Vector3.Zero, tap.imgNote!.Transform.LocalScale);
    }

    [Fact]
    public void A_retired_note_returns_to_its_pool_after_the_delay()
    {
        using var rig = Rig(Chart(Tap(1, 0, 1), Tap(2, 0, 9))).Playing();
        rig.RunTo(1);
        var tap = rig.Live(1);
        rig.Checker.InputPressDown(0);
        rig.Frame(1f / 64);
        rig.Frame(1f / 64);
        // Retired once the song passes its miss line, returned SecondsToDestroynote (2 s) later.
        rig.RunTo(1.3f);
        Assert.True(tap.isMarkToDestroy);
        // The count can be compared later because nothing else leaves this pool meanwhile: the tap
        // at 9 s is not placed until 4 s.
        int free = rig.Pools[0].FreeCount;
        // Still in play at 3.2 s and gone by 3.35 s: with the 2 s delay, the note was retired
        // between about 1.2 s and 1.3 s.
        rig.RunTo(3.2f);
        Assert.Contains(tap, rig.Spawner.m_NotesUsed);
        rig.RunTo(3.35f);
        Assert.DoesNotContain(tap, rig.Spawner.m_NotesUsed);
        Assert.False(tap.GameObject.ActiveSelf);
        Assert.Equal(free + 1, rig.Pools[0].FreeCount);
        // The touch flag must be cleared before the object is used again, or its next note would
        // start out as touched.
        Assert.False(tap.isTouched);
    }
}
