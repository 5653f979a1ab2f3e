/*
 * Tests particles, the camera, sprite quads and pointer hits on world objects in a HeadlessHost,
 * largely against values worked out by hand. Particle tests configure a system through the System
 * helper and advance it with host frames, or with Simulate where allocation is measured. Camera
 * tests fix a 540 by 960 screen in Cam and check projection in both directions and against the
 * matrices. The raycaster test projects world points to pixels, queues presses there, runs a frame
 * and counts which object's handler ran.
 */
using System.Numerics;
using ZV.Platform.Hosting;
using ZV.Platform.Rendering;

namespace ZV.Platform.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The 100 s lifetime outlasts the tests, so counts do not drop through ageing, and the zero
    /// rate leaves emission to the test. The setup runs last and can override both.
    /// </summary>
    private static ParticleSystem System(HeadlessHost host, Action<ParticleSystem> setup)
    {
        var ps = host.CreateObject("Sparks").AddComponent<ParticleSystem>();
        ps.StartLifetime = 100f;
        ps.EmissionRate = 0;
        setup(ps);
        return ps;
    }

    [Theory]
    [InlineData(20f, 0.5f, 10)]
    [InlineData(64f, 1f, 64)]
    [InlineData(5f, 0.1f, 0)]
    public void Rate_emits_the_expected_count(float rate, float seconds, int expected)
    {
        // A step of 1/64 s is exact in binary, so summed time has no rounding error. For 5 per
        // second over 0.1 s, (int)6.4 gives 6 frames, or 0.094 s, which yields 0.47 of a particle
        // and so a count of 0.
        using var host = new HeadlessHost { FrameDelta = 1f / 64f };
        var ps = System(host, p => { p.EmissionRate = rate; p.Duration = 10f; p.PlayOnAwake = true; });
        host.Frames((int)(seconds * 64));
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_repeat_each_cycle_and_particles_die_at_their_lifetime()
    {
        using var host = new HeadlessHost { FrameDelta = 1f / 64f };
        var ps = System(host, p =>
        {
            p.Duration = 1f;
            // The later burst is added first, so the test also covers a list that is not sorted by
            // time.
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
            p.Bursts.Add(new ParticleBurst(0f, 15));
        });
        ps.Play();
        host.Frames(64 + 48); // 1.75 s: two bursts of 15 and two of 5
        Assert.Equal(40, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        // Applies to particles emitted from here on; the 40 older ones keep their 100 s. A life of
        // 0.25 s is 16 frames, so the three new particles are there after 15 frames and gone after
        // 17.
        ps.StartLifetime = 0.25f;
        ps.Emit(3); // emitting by hand works while stopped
        Assert.Equal(43, ps.ParticleCount);
        host.Frames(15);
        Assert.Equal(43, ps.ParticleCount);
        host.Frames(2);
        Assert.Equal(40, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration_and_the_pool_is_capped()
    {
        using var host = new HeadlessHost { FrameDelta = 1f / 64f };
        // At 1000 per second about 15.6 particles are due per frame, so the cap of 50 is reached
        // early. Frame 16 is 0.25 s, before the end; frame 33 is 0.516 s, after it, and the
        // long-lived particles remain.
        var ps = System(host, p => { p.Loop = false; p.Duration = 0.5f; p.EmissionRate = 1000f; p.MaxParticles = 50; });
        ps.Play();
        host.Frames(16);
        Assert.True(ps.IsPlaying);
        Assert.Equal(50, ps.ParticleCount);
        host.Frames(17);
        Assert.False(ps.IsPlaying);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void Start_values_shape_and_gravity_shape_the_motion()
    {
        using var host = new HeadlessHost { FrameDelta = 1f / 64f };
        var ps = System(host, p =>
        {
            p.StartSpeed = 4f;
            p.StartSize = 0.5f;
            p.EndSizeFactor = 0f;
            p.StartColor = new Color(1, 0, 0, 1);
            p.EndColor = new Color(1, 0, 0, 0);
            p.StartLifetime = 1f;
            p.Shape = ParticleShape.Cone;
            p.ShapeAngle = 20f;
            p.Gravity = new Vector3(0, -10, 0);
        });
        ps.Transform.LocalPosition = new Vector3(5, 0, 0);
        ps.Emit(200);
        // The dot product of two unit vectors is the cosine of their angle, so a direction within
        // 20 degrees of +Z gives at least 0.9397; the small slack absorbs float rounding.
        float cosLimit = MathF.Cos(20f * MathF.PI / 180f) - 1e-4f;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= cosLimit);
            Assert.Equal(new Vector3(5, 0, 0), p.Position);
        }
        var v0 = ps.Particles[0].Velocity;
        host.Frames(32); // half a life
        var q = ps.Particles[0];
        Assert.Equal(-5f, q.Velocity.Y - v0.Y, 3); // gravity over 0.5 s
        Assert.Equal(v0.Z, q.Velocity.Z, 4);
        // Halfway through life the size factor is halfway from 1 to 0, so 0.5 becomes 0.25, and
        // alpha has likewise dropped from 1 to 0.5.
        Assert.Equal(0.25f, ps.SizeOf(q), 2);
        Assert.Equal(0.5f, ps.ColorOf(q).a, 2);

        ps.Clear();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 2f;
        ps.Emit(200);
        foreach (var p in ps.Particles) Assert.True(Vector3.Distance(p.Position, new Vector3(5, 0, 0)) <= 2.0001f);
    }

    [Fact]
    public void Simulation_does_not_allocate_per_frame()
    {
        using var host = new HeadlessHost();
        var ps = System(host, p => { p.EmissionRate = 500f; p.StartLifetime = 0.5f; p.Bursts.Add(new ParticleBurst(0.2f, 30)); p.Gravity = Vector3.UnitY; });
        ps.Play();
        for (int i = 0; i < 60; i++) ps.Simulate(1f / 60f); // warm up, the burst included
        // A one-off allocation of the runtime's (code being recompiled while the loop runs) lands in one round at
        // most; an allocation per frame lands in every round.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) ps.Simulate(1f / 60f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Guards against a zero that means nothing was simulated: 500 per second living 0.5 s
        // keeps about 250 alive.
        Assert.True(ps.ParticleCount > 100);
    }
}

public class CameraTests
{
    private static Camera Cam(HeadlessHost host, Vector3 pos, Vector3 euler, float fov = 60f)
    {
        host.World.ScreenWidth = 540;
        host.World.ScreenHeight = 960;
        var cam = host.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = pos;
        cam.Transform.LocalEulerAngles = euler;
        cam.FieldOfView = fov;
        return cam;
    }

    public static TheoryData<Vector3, Vector3, Vector3> Points => new()
    {
        { Vector3.Zero, Vector3.Zero, new(1, 2, 10) },
        { new(0, -4.6f, -3.3f), new(-69, 0, 0), new(1, 5, 0) },
        { new(0, -4.6f, -3.3f), new(-69, 0, 0), new(-1, 20, 0) },
        { new(3, 1, -2), new(10, 30, 5), new(2, 2, 8) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_to_screen_and_back_is_a_round_trip(Vector3 pos, Vector3 euler, Vector3 world)
    {
        using var host = new HeadlessHost();
        var cam = Cam(host, pos, euler);
        var s = cam.WorldToScreenPoint(world);
        Assert.True(s.Z > 0);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {s} -> {back}");
        // Walking the point's distance from the origin along the ray must land on it, which holds
        // only for a direction of unit length.
        var (o, d) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.True(Vector3.Distance(o + d * Vector3.Distance(o, world), world) < 1e-3f);
    }

    [Fact]
    public void Screen_points_grow_right_and_down_and_the_field_of_view_sets_the_edges()
    {
        using var host = new HeadlessHost();
        // A vertical field of 90 degrees makes the half height equal the depth: 10 at depth 10,
        // with a half width of 10 * 540 / 960 = 5.625.
        var cam = Cam(host, Vector3.Zero, Vector3.Zero, 90f);
        Assert.Equal(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10)); // tan 45 = 1: the top edge
        Assert.Equal(0f, top.Y, 3);
        var right = cam.WorldToScreenPoint(new Vector3(10 * 540f / 960f, 0, 10));
        Assert.Equal(540f, right.X, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0); // behind

        Span<Vector3> corners = stackalloc Vector3[4];
        cam.CalculateFrustumCorners(10, corners);
        // Corners run bottom left, top left, top right, bottom right.
        Assert.Equal(new Vector3(-5.625f, -10, 10), corners[0]);
        Assert.Equal(new Vector3(-5.625f, 10, 10), corners[1]);
        Assert.Equal(new Vector3(5.625f, 10, 10), corners[2]);
        Assert.Equal(new Vector3(5.625f, -10, 10), corners[3]);

        // The matrices a GPU renderer uses agree with the projection helper.
        var clip = Vector4.Transform(new Vector4(2, 3, 10, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var s = cam.WorldToScreenPoint(new Vector3(2, 3, 10));
        // Clip space runs from -1 to 1 and is scaled to pixels, with Y flipped because screen Y
        // grows downward. Here X is 2 / 5.625 = 0.356, giving pixel 366, and Y is 0.3, giving 336.
        Assert.Equal((clip.X / clip.W + 1) * 0.5f * 540, s.X, 2);
        Assert.Equal((1 - clip.Y / clip.W) * 0.5f * 960, s.Y, 2);
    }

    [Fact]
    public void Sprite_quads_are_sized_by_pixels_per_unit_around_the_pivot()
    {
        using var host = new HeadlessHost();
        var sr = host.CreateObject("Marker").AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite("n", new Texture2D("t", 256, 256), new Vector4(0, 0, 200, 100), new Vector2(0.5f, 0f), 100f);
        // 200 by 100 pixels at 100 per unit is 2 by 1 units; the pivot at mid-width on the bottom
        // edge puts X at -1 to 1 and Y at 0 to 1.
        var (min, max) = sr.LocalBounds;
        Assert.Equal(new Vector2(-1, 0), min);
        Assert.Equal(new Vector2(1, 1), max);
        Assert.Equal(new Vector4(0, 100 / 256f, 200 / 256f, 0), sr.UV);
        sr.Material = new Material { Color = new Color(1, 1, 1, 0.5f) };
        sr.Color = new Color(1, 0, 0, 1);
        // The sprite's and material's colours multiply channel by channel, so alpha is 1 * 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), sr.DrawColor);
        Assert.Contains(sr, Renderer.ActiveRenderers(host.World));
        sr.Enabled = false;
        Assert.DoesNotContain(sr, Renderer.ActiveRenderers(host.World));
    }
}

public class WorldRaycasterTests
{
    private sealed class Presses : Component, IPointerDownHandler
    {
        public int Count;
        public void OnPointerDown(PointerEventData e) => Count++;
    }

    [Fact]
    public void World_targets_under_the_pointer_take_presses_nearest_first_and_canvases_stay_on_top()
    {
        using var host = new HeadlessHost();
        host.World.ScreenWidth = 540;
        host.World.ScreenHeight = 960;
        var camGo = host.CreateObject("Camera");
        camGo.Transform.LocalPosition = new Vector3(0, -4.6f, -3.3f);
        camGo.Transform.LocalEulerAngles = new Vector3(-69, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<WorldRaycaster>();
        var buttons = new Presses[3];
        for (int i = 0; i < 3; i++)
        {
            var b = host.CreateObject("Target" + i);
            b.Transform.LocalPosition = new Vector3(i - 1, 0, 0);
            b.AddComponent<SpriteRenderer>().Sprite = new Sprite("ring", new Texture2D("t", 100, 100), pixelsPerUnit: 100f); // 1x1 unit
            b.AddComponent<PointerTarget>();
            buttons[i] = b.AddComponent<Presses>();
        }
        // A target in front of the third (nearer the camera) shadows it.
        var shield = host.CreateObject("Shield");
        shield.Transform.LocalPosition = new Vector3(1, 0, -0.5f);
        shield.AddComponent<PointerTarget>().Size = new Vector2(0.6f, 0.6f);
        var shieldPresses = shield.AddComponent<Presses>();
        host.Frame();

        // Finds the pixel of a world point with the camera under test, so the presses follow the
        // layout if the tilt changes.
        Vector2 At(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        // Lands 0.3 left of and 0.3 above the first target's centre, inside its half size of 0.5.
        host.PointerDown(At(new Vector3(-1.3f, 0.3f, 0)), 0);
        host.PointerDown(At(new Vector3(0, 0, 0)), 1);
        host.PointerDown(At(new Vector3(1, 0, -0.5f)), 2);
        host.PointerDown(At(new Vector3(0, 3, 0)), 3); // on the board, no target
        host.Frame();
        Assert.Equal(new[] { 1, 1, 0 }, buttons.Select(b => b.Count));
        Assert.Equal(1, shieldPresses.Count);

        // A canvas image over the middle target takes the press instead.
        var canvas = host.CreateObject("HUD").AddComponent<ZV.Platform.UI.Canvas>();
        var img = canvas.GameObject.CreateChild("Panel").AddComponent<ZV.Platform.UI.Image>();
        img.RectTransform.Stretch();
        // Pointers 0 to 3 are still down, so a new id is used. The middle target's count must stay
        // at the 1 it got from the earlier press at this spot.
        host.PointerDown(At(Vector3.Zero), 5);
        host.Frame();
        Assert.Equal(1, buttons[1].Count);
    }
}
