/*
 * Checks three display pieces without drawing anything: the star meter, the moving fret lines and
 * the combo popup. The meter and the popup are built by hand on objects of a rig's world, while
 * the fret lines come with the rig and follow its song clock. Each test reads the piece's own
 * fields after a call or after some frames.
 */
using ZV.Game.Gameplay;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Gameplay;

public class HudPiecesTests
{
    // Four segments of height 2: each covers a quarter of the meter.
    [Theory]
    [InlineData(0f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(0.25f, new[] { 2f, 0f, 0f, 0f })]
    [InlineData(0.375f, new[] { 2f, 1f, 0f, 0f })]
    [InlineData(1f, new[] { 2f, 2f, 2f, 2f })]
    [InlineData(float.PositiveInfinity, new[] { 2f, 2f, 2f, 2f })]
    public void Star_meter_fills_its_segments_in_turn(float value, float[] heights)
    {
        using var rig = Rig(Chart(Tap(1, 0, 9)));
        var go = rig.World.CreateObject("bar");
        // The object stays inactive until both Construct calls are done, so the component is not
        // switched on half built. The segments start at 2, so the zeros after the first frame show
        // that the bar cleared them.
        go.SetActive(false);
        var bar = go.AddComponent<SpecialModeBarController>();
        bar.recPicks = new[] { 2f, 2f, 2f, 2f };
        bar.Construct(rig.SaveData, rig.Session, new KeyEchoLocalization(), rig.NativeBridge, rig.Config, new SilentSoundFx(), new SceneFlowManager(), null!);
        bar.Construct(rig.SpecialMode);
        go.SetActive(true);
        rig.Frame(0.01f);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, bar.recPicks);
        rig.SpecialMode.NoteStarHitted();
        // The value is spread over four segments: 0.375 x 4 = 1.5, so the first is full at 2, the
        // second half full at 1 and the rest empty. Infinity fills them like 1.
        bar.ProcessValueChange(value);
        Assert.Equal(heights, bar.recPicks);
        Assert.True(bar._isVisible);
        // A meter value that is not a number leaves the segments as they are.
        bar.ProcessValueChange(float.NaN);
        Assert.Equal(heights, bar.recPicks);
    }

    [Fact]
    public void Fret_lines_are_laid_ahead_every_second_and_recycled_behind()
    {
        using var rig = Rig(Chart(Tap(1, 0, 30)), length: 40).Playing();
        var f = rig.Frets;
        // Lines lie 8 units apart, one second at speed 8, so the six at the start cover seconds 0
        // to 5.
        Assert.Equal(6, f.m_PoolUsed.Count);
        Assert.Equal(new[] { 0f, 8f, 16f, 24f, 32f, 40f }, f.m_PoolUsed.Select(l => l.Transform.LocalPosition.Y));
        rig.RunTo(4.5f);
        // Lines for seconds 0..10 exist; those of seconds 0, 1 and 2 went back once the song passed 2, 3 and 4 s.
        Assert.Equal((11, 3), (f.m_LastSecondCreated, f.m_LastSecondPooled));
        // Both counters hold the next second to handle, so 11 laid less 3 recycled leaves 8 in
        // use, and the first of them is second 3 at 3 x 8 = 24.
        Assert.Equal(8, f.m_PoolUsed.Count);
        Assert.Equal(24f, f.m_PoolUsed[0].Transform.LocalPosition.Y);
        // Recycled lines are laid again before new ones are made: 11 seconds laid with 9 objects.
        Assert.Equal(9, f.m_Pool.Count + f.m_PoolUsed.Count);
        Assert.All(f.m_Pool, l => Assert.False(l.ActiveSelf));
        // A reset sends the lines in use back to the pool, switched off, and starts both counters
        // at 0 again.
        rig.Engine._Reset();
        Assert.Equal((0, 0, 0), (f.m_LastSecondCreated, f.m_LastSecondPooled, f.m_PoolUsed.Count));
        Assert.All(f.m_Pool, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void Combo_popup_shows_grade_and_count_or_the_miss()
    {
        using var rig = Rig(Chart(Tap(1, 0, 9)));
        var go = rig.World.CreateObject("combo");
        var anim = go.AddComponent<ZV.Platform.Rendering.Animator>();
        var combo = go.AddComponent<ComboController>();
        var tex = new ZV.Platform.Rendering.Texture2D("t", 1, 1);
        combo.comboAnimator = anim;
        combo.sprComboTypes = new ZV.Platform.Rendering.Sprite?[] { new("perfect", tex), new("good", tex), new("ok", tex) };
        combo.sprMiss = new ZV.Platform.Rendering.Sprite("miss", tex);
        // The second argument picks the sprite by index, so 1 shows "good"; a miss has its own
        // sprite and clears the count.
        combo.Show(12, 1);
        Assert.Equal(("good", "12"), (combo.imgCombo!.Name, combo.txtComboCount));
        Assert.True(anim.IsTriggerSet("Show"));
        combo.ShowMiss();
        Assert.Equal(("miss", ""), (combo.imgCombo!.Name, combo.txtComboCount));
        combo._Reset();
        Assert.True(anim.IsTriggerSet("Hide"));
    }
}
