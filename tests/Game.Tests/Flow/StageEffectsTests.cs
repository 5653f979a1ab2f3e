/*
 * Checks the lights and flames that answer note hits and music beats. Note effects are called
 * directly on the fixture's effects object, or through the engine's requests, and are judged by
 * which animator triggers are set and which colours the lights take. Beat events are passed
 * straight to the stage's handler, and the tests then watch which light objects are active as time
 * moves on. Effects obey the player's effectsEnabled setting, which the tests change in the save
 * data.
 */
using System.Numerics;
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Rendering;

namespace ZV.Game.Tests.Flow;

[Collection(GameSceneCollection.Name)]
public class StageEffectsTests
{
    /// <summary>
    /// Makes a note that belongs to no chart. The id and time are fixed, so tests differ only in
    /// attribute, lane and duration.
    /// </summary>
    private static NoteData Note(string attribute, int lane = 0, float duration = 0) =>
        new() { id = 7, stringPos = lane, time = 1, attribute = attribute, duration = duration };

    /// <summary>
    /// Returns the names that are set, in the order given, so the result can be compared with an
    /// expected array. A null animator counts as having none set.
    /// </summary>
    private static string[] Triggers(Animator? a, params string[] names) =>
        names.Where(n => a != null && a.IsTriggerSet(n)).ToArray();

    // attribute, duration, left light, right light, flame trigger, left tinted, right tinted
    public static TheoryData<string, float, bool, bool, string?, bool, bool> Table => new()
    {
        { "Splash", 0, true, true, null, true, true },
        { "Drum", 0, true, false, null, true, false },
        { "Redoblante", 0, false, true, null, false, true },
        { "Fire", 0, false, false, "OneShot", false, false },
        { "Fire", 0.5f, false, false, "ActivateContinuous", false, false },
        { "Explotion", 0, true, true, "OneShot", true, true },
        { "None", 0, false, false, null, false, false },
        { "Ray", 0, false, false, null, false, false },
        { "SuperRay", 0, false, false, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Hit_effect_follows_the_attribute_table(string attribute, float duration, bool left, bool right, string? flame, bool tintLeft, bool tintRight)
    {
        using var f = new GameSceneFixture();
        var fx = f.Parts.Effects;
        var lane = f.Session.Data.colorParticlesInButtons[1];
        // Both lights start out clear, so a light the effect leaves alone can be told from one it
        // tinted with the lane colour.
        fx.imgLightLeft!.Color = Color.Clear;
        fx.imgLightRight!.Color = Color.Clear;

        fx.ExecuteEffect(Note(attribute, 1, duration));

        Assert.Equal(left, fx.animLeftLight!.IsTriggerSet("Anim"));
        Assert.Equal(right, fx.animRightLight!.IsTriggerSet("Anim"));
        // All three flame triggers are compared at once, so an extra one fails the row just as a
        // missing one does.
        Assert.Equal(flame == null ? Array.Empty<string>() : new[] { flame }, Triggers(fx.animFire, "OneShot", "ActivateContinuous", "DeactivateContinuous"));
        Assert.Equal(tintLeft ? lane : Color.Clear, fx.imgLightLeft.Color);
        Assert.Equal(tintRight ? lane : Color.Clear, fx.imgLightRight.Color);
    }

    [Fact]
    public void Drum_in_special_mode_tints_only_the_left_light_with_the_special_colour()
    {
        using var f = new GameSceneFixture();
        var special = f.Resolve<SpecialModeController>();
        // Leaves one star note to go, so the next call switches special mode on and the tint comes
        // from the special colour instead of lane 2.
        special._cantStarNotes = 1;
        special.NoteStarHitted();
        var fx = f.Parts.Effects;
        fx.imgLightRight!.Color = Color.Clear;
        fx.ExecuteEffect(Note("Drum", 2));
        Assert.Equal(f.Session.Data.colorParticleSpecialNote, fx.imgLightLeft!.Color);
        Assert.Equal(Color.Clear, fx.imgLightRight.Color);
    }

    [Fact]
    public void Held_fire_stops_the_continuous_flames_and_reset_resets_every_animator()
    {
        using var f = new GameSceneFixture();
        var fx = f.Parts.Effects;
        // A Fire note without duration never started continuous flames, so stopping it must not
        // send the stop trigger; the held one below must.
        fx.StopEffect(Note("Fire", 0, 0));
        Assert.False(fx.animFire!.IsTriggerSet("DeactivateContinuous"));
        fx.StopEffect(Note("Fire", 0, 1));
        Assert.True(fx.animFire.IsTriggerSet("DeactivateContinuous"));
        fx.Reset();
        Assert.True(fx.animFire.IsTriggerSet("Reset"));
        Assert.True(fx.animLeftLight!.IsTriggerSet("Reset"));
        Assert.True(fx.animRightLight!.IsTriggerSet("Reset"));
    }

    /// <summary>
    /// While effects are off, an unknown attribute is not even reported, which shows that the
    /// setting is checked before the name is read. Once they are on, the same note logs an error
    /// and still does not throw.
    /// </summary>
    [Fact]
    public void With_effects_off_nothing_plays_and_a_bad_attribute_is_never_read()
    {
        using var f = new GameSceneFixture();
        var fx = f.Parts.Effects;
        f.Resolve<ISaveData>().PlayerValues.effectsEnabled = false;
        fx.ExecuteEffect(Note("Fire", 0, 1));
        fx.StopEffect(Note("Fire", 0, 1));
        fx.ExecuteEffect(Note("Bogus"));
        fx.Reset();
        Assert.Empty(Triggers(fx.animFire, "OneShot", "ActivateContinuous", "DeactivateContinuous", "Reset"));
        Assert.False(f.Host.LogContains("Bogus"));

        // With effects on, a name that is no attribute plays nothing and is reported, without failing the hit.
        f.Resolve<ISaveData>().PlayerValues.effectsEnabled = true;
        fx.ExecuteEffect(Note("Bogus"));
        Assert.Empty(Triggers(fx.animLeftLight, "Anim"));
        Assert.True(f.Host.LogContains("Bogus", isError: true));
    }

    [Fact]
    public void Engine_effect_requests_reach_the_stage_effects()
    {
        using var f = new GameSceneFixture();
        // Goes through the engine instead of calling the effects object, so it fails if the link
        // between the two is not made when the scene is wired.
        f.Engine.RequestInitEffect(Note("Splash"));
        Assert.True(f.Parts.Effects.animLeftLight!.IsTriggerSet("Anim"));
        f.Engine.RequestEndEffect(Note("Fire", 0, 2));
        Assert.True(f.Parts.Effects.animFire!.IsTriggerSet("DeactivateContinuous"));
    }

    [Fact]
    public void Energy_twice_keeps_the_flare_timer_of_the_first_and_advances_the_colour_twice()
    {
        using var f = new GameSceneFixture();
        var stage = f.Parts.Stage;
        // Starting from index 0 makes the result countable: two energy beats move it to 1 and then
        // 2, and the focus light must carry that colour.
        stage.currentColor = 0;
        double t0 = f.World.Time.TimeAsDouble;
        stage.MyCallbackEventHandler(new BeatEvent(BeatKind.Energy, 0));
        Assert.True(stage.pinkflare!.ActiveSelf);
        f.RunFor(0.1);
        stage.MyCallbackEventHandler(new BeatEvent(BeatKind.Energy, 0.1));
        Assert.Equal(2, stage.currentColor);
        Assert.Equal(stage.focusColors[2], stage.leftfocus!.GetComponent<ZV.Platform.UI.Image>()!.Color);
        Assert.True(f.Host.RunUntil(() => !stage.pinkflare.ActiveSelf, 1));
        // The flare must go out 0.2 s after the first beat. A timer restarted by the second beat
        // at 0.1 s would end near 0.3 s, beyond the upper bound of about 0.242 s.
        Assert.InRange(f.World.Time.TimeAsDouble - t0, 0.2 - 1e-6, 0.2 + 2.5 / 60);
    }

    [Theory]
    [InlineData(BeatKind.Kick, "VLight")]
    [InlineData(BeatKind.Snare, "BlueFlare")]
    [InlineData(BeatKind.HitHat, "Lightning")]
    public void Each_beat_kind_flashes_its_light(BeatKind kind, string light)
    {
        using var f = new GameSceneFixture();
        var stage = f.Parts.Stage;
        // All four lights are watched, so the test also fails when a beat switches on a light that
        // belongs to another kind.
        GameObject[] all = { stage.vlight!, stage.blueflare!, stage.lightning!, stage.pinkflare! };
        stage.MyCallbackEventHandler(new BeatEvent(kind, 0));
        Assert.Equal(new[] { light }, all.Where(g => g.ActiveSelf).Select(g => g.Name).ToArray());
        // A flash should be over by now, as 0.25 s is a little longer than the 0.2 s the lights
        // stay on.
        f.RunFor(0.25);
        Assert.DoesNotContain(all, g => g.ActiveSelf);
    }
}
