using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>
/// Places the game camera so that the fretboard's near edge (<see cref="LeftBound"/> to <see cref="RightBound"/>)
/// meets the bottom corners of the view. Done when it starts and again whenever the window changes size, since
/// the horizontal field of view follows the aspect ratio.
/// </summary>
/// <remarks>Camera convention: it looks along its local +Z with local +Y up and +X to the right.</remarks>
public sealed class CameraCenter : Component
{
    public Transform? LeftBound;
    public Transform? RightBound;
    public Camera? cam;
    public Vector3[] corners = new Vector3[4];
    public Vector3 intersectionPoint;
    public bool intersect;

    /// <summary>
    /// Widest aspect the fit uses: on a landscape window the board keeps a portrait-like framing in the middle
    /// instead of being pulled close enough to span the whole width.
    /// </summary>
    public float MaxAspect = 0.8f;

    /// <summary>
    /// How far below the bounds the fit points go on a landscape window, so the near end of the board and a
    /// margin under the buttons stay in view. Blends in over <see cref="LandscapeBlend"/> of aspect above
    /// <see cref="MaxAspect"/>; portrait windows keep the bounds on the bottom corners.
    /// </summary>
    public float LandscapeDrop = 1.0f;
    public float LandscapeBlend = 0.4f;

    private int _lastWidth = -1, _lastHeight = -1;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        Fit();
    }

    protected override void Update()
    {
        if (World.ScreenWidth != _lastWidth || World.ScreenHeight != _lastHeight) Fit();
    }

    /// <summary>Moves the camera onto the fit point; leaves it where it is when the bounds allow none.</summary>
    public void Fit()
    {
        _lastWidth = World.ScreenWidth;
        _lastHeight = World.ScreenHeight;
        if (cam == null || LeftBound == null || RightBound == null) return;

        float aspect = MathF.Min(cam.Aspect, MaxAspect);
        float drop = LandscapeBlend > 0 ? LandscapeDrop * Math.Clamp((cam.Aspect - MaxAspect) / LandscapeBlend, 0f, 1f) : 0f;
        var down = Vector3.Transform(-Vector3.UnitY, LeftBound.Rotation) * drop;
        FrustumCorners(cam.FieldOfView, aspect, cam.FarClip, corners);
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i] * scale, rotation);

        // The camera sits where the ray through the bottom-left corner passes the left fit point and the ray
        // through the bottom-right corner passes the right one. Unit directions keep the coplanarity test
        // of the intersection independent of the far-plane distance.
        var bl = Vector3.Normalize(corners[0]);
        var br = Vector3.Normalize(corners[3]);
        intersect = Math3d.LineLineIntersection(out intersectionPoint, LeftBound.Position + down, bl, RightBound.Position + down, br);
        if (intersect) Transform.Position = intersectionPoint;
    }

    /// <summary>Far-plane corners in camera space: bottom-left, top-left, top-right, bottom-right.</summary>
    public static void FrustumCorners(float verticalFovDegrees, float aspect, float distance, Vector3[] into)
    {
        float h = distance * MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        float w = h * aspect;
        into[0] = new Vector3(-w, -h, distance);
        into[1] = new Vector3(-w, h, distance);
        into[2] = new Vector3(w, h, distance);
        into[3] = new Vector3(w, -h, distance);
    }
}
