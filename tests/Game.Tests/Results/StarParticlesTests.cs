/*
 * Runs the results row of three stars on a headless host and follows its spark bursts frame by
 * frame. Each star gets its own burst; after StartAnimation the test records the highest live
 * count and the lowest spark position, then checks that no spark is left.
 */
using ZV.Game.Economy;
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform.Hosting;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Results;

public class StarParticlesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_star_that_lands_bursts_into_sparks_that_fall_and_die_and_the_others_stay_still(int stars)
    {
        using var host = new HeadlessHost();
        var session = host.Add<Session>("Session");
        var row = host.CreateObject("Stars");
        row.AddComponent<RectTransform>();
        var ctl = row.AddComponent<StarsLevelWonController>();
        // The controller only gets an array of empty places here; the loop below must fill all
        // three before the animation starts.
        ctl.stars = new StarLevelWonController[3];
        var bursts = new UiParticles[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = row.CreateChild("Slot" + i);
            slot.AddComponent<RectTransform>();
            var star = slot.CreateChild("Star");
            star.AddComponent<RectTransform>();
            var s = star.AddComponent<StarLevelWonController>();
            s.Construct(new MemorySaveData(), session, null!, null!, null!, new SilentSoundFx(), null!, null!);
            // The burst gets the slot's transform, not the star's. The same object goes into the
            // array so that the test can watch it later.
            s.particles = bursts[i] = UiParticles.StarBurst(slot.Transform, SongIcons.Star, Color.White, seed: i);
            ctl.stars[i] = s;
        }
        int finished = 0;
        ctl.OnAnimationFinish += () => finished++;
        host.Frame();

        ctl.StartAnimation(stars);
        var peak = new int[3];
        float lowestY = 0;
        for (int f = 0; f < 60 * 3; f++)
        {
            host.Frame();
            for (int i = 0; i < 3; i++)
            {
                // The peak has to be tracked during the run, since the live count is back at 0
                // when the loop ends.
                peak[i] = Math.Max(peak[i], bursts[i].LiveCount);
                foreach (var img in bursts[i].GameObject.GetComponentsInChildren<Image>(false))
                    if (img.Enabled) lowestY = Math.Min(lowestY, img.RectTransform.AnchoredPosition.Y);
            }
        }
        Assert.Equal(1, finished);
        for (int i = 0; i < 3; i++)
        {
            // With two stars won, slots 0 and 1 must each reach 22 sparks and slot 2 must stay at
            // 0.
            Assert.Equal(i < stars ? 22 : 0, peak[i]);
            // All gone by the end: no spark is left hanging over the results.
            Assert.Equal(0, bursts[i].LiveCount);
            Assert.DoesNotContain(bursts[i].GameObject.GetComponentsInChildren<Image>(false), img => img.Enabled);
            Assert.False(bursts[i].System.IsActiveAndEnabled);
        }
        // Looks through the whole world, so a particle system left active outside the three slots
        // would also be found.
        Assert.DoesNotContain(Renderer.ActiveRenderers(host.World), r => r is ParticleSystem);
        // Gravity pulls them down below the star.
        if (stars > 0) Assert.True(lowestY < -100, "lowest spark at " + lowestY);
    }
}
