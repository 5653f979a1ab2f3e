using System.Numerics;

namespace ZV.Platform.Rendering;

/// <summary>A simple particle emitter; the host draws its live particles (shell: the UI-kit work fills in simulation).</summary>
public sealed class ParticleSystem : Renderer
{
    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
    public float StartSpeed { get; set; } = 2f;
    public float StartLifetime { get; set; } = 0.6f;
    public float EmissionRate { get; set; } = 20f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; }
    public Texture2D? Texture { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying;

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Clear() { }
    public void Emit(int count) { }
}
