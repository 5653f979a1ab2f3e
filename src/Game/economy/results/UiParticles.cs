using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// Particles on a screen: the engine's particle simulation, stepped here instead of drawn in the 3D world,
/// shown through a small pool of images laid over the element (positions and sizes in canvas units).
/// </summary>
public sealed class UiParticles : Component
{
    public ParticleSystem System = null!;
    private Image[] _pool = Array.Empty<Image>();
    private bool _shown;

    /// <summary>A burst of sparks: gold stars flying out and falling, fading and shrinking as they go.</summary>
    public static UiParticles StarBurst(Transform parent, Sprite? sprite, Color color, int count = 22, int seed = 7)
    {
        var go = parent.GameObject.CreateChild("Particles");
        go.AddComponent<RectTransform>().Stretch();
        var ui = go.AddComponent<UiParticles>();
        var ps = go.AddComponent<ParticleSystem>();
        // Simulated here, never drawn by the world renderer.
        ps.Enabled = false;
        ps.SimulateInWorldSpace = false;
        ps.Loop = false;
        ps.Duration = 0.05f;
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0, count));
        ps.MaxParticles = count;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 30;
        ps.StartSpeed = 620;
        ps.StartSpeedRandomness = 0.6f;
        ps.StartSize = 64;
        ps.StartSizeRandomness = 0.45f;
        ps.StartLifetime = 0.85f;
        ps.StartLifetimeRandomness = 0.4f;
        ps.Gravity = new Vector3(0, -900, 0);
        ps.Damping = 0.15f;
        ps.StartColor = color;
        ps.EndColor = new Color(1f, 0.45f, 0.15f, 0f);
        ps.EndSizeFactor = 0.3f;
        ps.Seed = seed;
        ui.System = ps;
        ui._pool = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var p = go.CreateChild("Spark" + i);
            var rt = p.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            var img = p.AddComponent<Image>();
            img.Sprite = sprite;
            img.RaycastTarget = false;
            img.Enabled = false;
            ui._pool[i] = img;
        }
        return ui;
    }

    public int LiveCount => System.ParticleCount;

    public void Play()
    {
        System.Clear();
        System.Play();
        // The burst leaves at once, in the frame the star lands.
        System.Simulate(1e-4f);
        Sync();
    }

    protected override void Update()
    {
        if (!System.IsAlive && !_shown) return;
        System.Simulate(Clock.DeltaTime);
        Sync();
    }

    private void Sync()
    {
        var parts = System.Particles;
        var end = System.EndColor ?? System.StartColor;
        for (int i = 0; i < _pool.Length; i++)
        {
            var img = _pool[i];
            if (i >= parts.Length) { img.Enabled = false; continue; }
            ref readonly var p = ref parts[i];
            float k = Math.Clamp(p.NormalizedAge, 0f, 1f);
            float size = p.Size * (1f + (System.EndSizeFactor - 1f) * k);
            var rt = img.RectTransform;
            rt.AnchoredPosition = new Vector2(p.Position.X, p.Position.Y);
            rt.SizeDelta = new Vector2(size, size);
            img.Color = Color.Lerp(p.Color, end, k);
            img.Enabled = true;
        }
        _shown = parts.Length > 0;
    }
}
