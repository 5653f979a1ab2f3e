using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZV.Platform.Rendering;

/// <summary>
/// Makes an object in the world take pointer events: a rectangle in the object's local XY plane (by default
/// the bounds of its sprite). A <see cref="WorldRaycaster"/> on a camera finds these under the pointer.
/// </summary>
public sealed class PointerTarget : Component
{
    private static readonly WorldRegistry<PointerTarget> Registry = new();

    /// <summary>Size in local units; zero takes the sprite renderer's bounds.</summary>
    public Vector2 Size { get; set; }
    public Vector2 Center { get; set; }

    internal static List<PointerTarget> Active(World w) => Registry.Of(w);

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);

    protected internal override void OnDestroy() => OnDisable();

    /// <summary>Local rectangle (min, max) that takes hits.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            if (Size != Vector2.Zero) return (Center - Size * 0.5f, Center + Size * 0.5f);
            var sr = GetComponent<SpriteRenderer>();
            return sr != null ? sr.LocalBounds : (Vector2.Zero, Vector2.Zero);
        }
    }

    /// <summary>Distance along the ray to this target's rectangle, or null when the ray misses it.</summary>
    public float? Intersect(Vector3 origin, Vector3 direction)
    {
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return null;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return null;
        float t = -o.Z / d.Z;
        if (t < 0) return null;
        var p = o + d * t;
        var (min, max) = LocalRect;
        if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y) return null;
        return Vector3.Distance(origin, Vector3.Transform(p, m));
    }
}

/// <summary>Pointer hits on world objects through this camera; below every canvas unless its order says otherwise.</summary>
public sealed class WorldRaycaster : Component, IRaycaster
{
    public int SortOrder { get; set; } = -1000;
    public bool IsActive => IsActiveAndEnabled;

    private Camera? Camera => GetComponent<Camera>();

    protected internal override void OnEnable() => Input.Events.AddRaycaster(this);
    protected internal override void OnDisable() => Input.Events.RemoveRaycaster(this);
    protected internal override void OnDestroy() => OnDisable();

    /// <summary>The nearest target under a screen point.</summary>
    public GameObject? Raycast(Vector2 screenPos)
    {
        var cam = Camera;
        if (cam == null || !cam.IsActiveAndEnabled) return null;
        var (origin, dir) = cam.ScreenPointToRay(screenPos);
        GameObject? best = null;
        float bestDist = float.MaxValue;
        var list = PointerTarget.Active(World);
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActiveAndEnabled) continue;
            var d = t.Intersect(origin, dir);
            if (d is float dist && dist < bestDist)
            {
                bestDist = dist;
                best = t.GameObject;
            }
        }
        return best;
    }
}
