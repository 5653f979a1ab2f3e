using System.Numerics;
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Platform;
using ZV.Platform.Rendering;
using ZV.Platform.UI;
using PColor = ZV.Platform.Color;
using PTexture = ZV.Platform.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Image = ZV.Platform.UI.Image;
using Material = ZV.Platform.Rendering.Material;

namespace ZV.Desktop.Rendering;

/// <summary>
/// Draws a world from its drawing data each frame: canvases marked to go behind the world, the 3D pass through
/// the main camera (sprites as textured quads, lines as ribbons, particles as billboards, back to front by
/// sorting order and depth, alpha or additive blending), then the other canvases by sorting order.
/// Call between BeginDrawing and EndDrawing (the host does, from the world's Draw event).
/// </summary>
public sealed class WorldRenderer : IWorldRenderer, IDisposable
{
    private readonly struct Item(Renderer renderer, float depth)
    {
        public readonly Renderer Renderer = renderer;
        public readonly float Depth = depth;
    }

    private readonly List<Item> _items = new(256);
    private readonly List<Canvas> _canvases = new(8);
    private readonly Vector2[] _fan = new Vector2[7];
    private readonly TextCache _text;
    private PTexture? _softDot;
    private BlendMode _blend = BlendMode.Alpha;
    private bool _scissor;
    private UIRect _scissorRect;
    private int _width, _height;

    public WorldRenderer(Log? log = null)
    {
        Textures = new TextureCache(log);
        Fonts = new FontLibrary(log);
        _text = new TextCache(Fonts, Textures.Atlas);
    }

    public TextureCache Textures { get; }
    public FontLibrary Fonts { get; }
    /// <summary>Quads, ribbons and billboards drawn in the last frame.</summary>
    public int LastWorldDrawCount { get; private set; }
    public int LastUiDrawCount { get; private set; }

    /// <summary>
    /// Told after each part of a frame is drawn (for profiling: a probe that waits for the GPU there learns what
    /// each part costs). Null in play.
    /// </summary>
    public IRenderProbe? Probe { get; set; }

    public void Draw(World world, int width, int height)
    {
        _width = width;
        _height = height;
        if (world.ScreenWidth != width || world.ScreenHeight != height)
        {
            world.ScreenWidth = width;
            world.ScreenHeight = height;
        }
        var cam = Camera.Main(world);
        Rlgl.DisableBackfaceCulling();

        _canvases.Clear();
        // Indexed: enumerating the interfaces would allocate an enumerator each frame.
        var all = Canvas.ActiveCanvases(world);
        for (int i = 0; i < all.Count; i++) if (all[i] is { IsActiveAndEnabled: true, IsRootCanvas: true } c) _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        LastUiDrawCount = 0;
        LastWorldDrawCount = 0;
        if (cam != null) CollectItems(world, cam);
        else _items.Clear();
        Probe?.Mark("clear");
        int first = DrawStage(cam);
        Probe?.Mark("backdrop");

        if (cam != null) DrawWorld(cam, first);

        foreach (var c in _canvases) if (!c.RenderBeforeWorld) DrawCanvas(c);
        SetBlend(BlendMode.Alpha);
        // Batched geometry is drawn at the next flush; flush before restoring the cull state it was made for.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---------------------------------------------------------------- backdrop and static layer

    /// <summary>
    /// Divides the size of the texture that canvases behind the world are drawn into. Stage art behind the board
    /// is soft (gradients, glows, a starfield); drawn at half the window's resolution it looks the same and costs
    /// a quarter of the pixels, which is most of a frame for a software rasteriser.
    /// </summary>
    public int BackdropDivisor { get; set; } = 2;

    /// <summary>
    /// Seconds between redraws of that texture: what it shows drifts and pulses slowly, so at frame rates above
    /// this rate the copy of the last drawing is shown. 0 redraws every frame.
    /// </summary>
    public double BackdropRedrawSeconds { get; set; } = 1.0 / 30;

    /// <summary>
    /// Frames at least between redraws of that texture. Below 60 fps, redraws 30 times a second would come every
    /// frame or two, too often for the static layer to pay, and every item behind the world would be drawn
    /// directly again: a slow machine would get slower still (at 1080x1920 in software, 22 against 18 ms a frame).
    /// At these rates the backdrop's slow drift and pulses follow every second frame instead.
    /// </summary>
    public int BackdropMinFrames { get; set; } = 2;

    /// <summary>
    /// Keeps the backdrop and the world items at the back that did not move or change (a board fixed to the
    /// camera, its strings) in one full-size texture, copied to the screen in one opaque draw instead of
    /// clearing and blending each of them every frame. Redrawn with the backdrop; a change of any of those
    /// items falls back to drawing them directly until then. Used only while frames come at least four times
    /// as often as redraws.
    /// </summary>
    public bool StaticLayer { get; set; } = true;

    /// <summary>
    /// Frames per redraw (a running mean) below which the static layer is not used. Measured in software
    /// rendering at 1080x1920, where about four frames come per redraw, the layer still raised the frame rate by
    /// half: a redraw costs about what drawing those items directly costs, so it pays from two frames on.
    /// </summary>
    public float StaticLayerMinFrames { get; set; } = 2;

    /// <summary>World items drawn from the static layer in the last frame.</summary>
    public int LastStaticCount { get; private set; }

    private const int MaxStatic = 32;
    private int _framesSinceRefresh;
    private float _framesPerRefresh = 2.5f; // just above the threshold: the first redraws decide
    private RenderTexture2D _backdrop;
    private double _stageDrawnAt = double.NegativeInfinity;
    private float _scissorScale = 1f;
    private readonly ItemState[] _now = new ItemState[MaxStatic];
    private readonly ItemState[] _before = new ItemState[MaxStatic];
    private int _nowCount, _beforeCount;

    /// <summary>A drawing of the static layer and the item states it was drawn from.</summary>
    private sealed class Layer
    {
        public RenderTexture2D Target;
        public readonly ItemState[] States = new ItemState[MaxStatic];
        public int Count; // 0: not usable
        public Matrix4x4 Projection;
    }

    // Two drawings in turn: the one drawn at a redraw is shown from the next frame on, so the frame of the redraw
    // need not wait for the rasteriser to finish it (the previous drawing is shown once more instead).
    private readonly Layer[] _layers = { new(), new() };
    private int _front;
    private bool _rebuildDue;

    /// <summary>Whether <paramref name="l"/> still shows the first items as they are now.</summary>
    private bool Holds(Layer l, in Matrix4x4 projection)
    {
        // A window resized to the same shape keeps the projection but not the layer's size.
        if (l.Count == 0 || _nowCount < l.Count || projection != l.Projection
            || l.Target.Texture.Width != _width || l.Target.Texture.Height != _height) return false;
        for (int i = 0; i < l.Count; i++) if (!_now[i].Same(l.States[i])) return false;
        return true;
    }

    /// <summary>
    /// Clears the screen and draws what lies behind the world, from the static layer when it is valid.
    /// Returns how many of the sorted world items that already drew.
    /// </summary>
    private int DrawStage(Camera? cam)
    {
        var clear = cam != null ? ToColor(cam.BackgroundColor) : RColor.Black;
        bool anyBack = false;
        foreach (var c in _canvases) anyBack |= c.RenderBeforeWorld;
        int d = Math.Max(1, BackdropDivisor);
        bool resized = false;
        if (anyBack && d > 1 && !EnsureTarget(ref _backdrop, Math.Max(1, (_width + d - 1) / d), Math.Max(1, (_height + d - 1) / d), TextureFilter.Bilinear, out resized))
            BackdropDivisor = d = 1;
        double now = Raylib.GetTime();
        bool refresh = resized || now < _stageDrawnAt
            || (now - _stageDrawnAt >= BackdropRedrawSeconds && (BackdropRedrawSeconds <= 0 || _framesSinceRefresh + 1 >= BackdropMinFrames));
        if (refresh && anyBack && d > 1) RedrawBackdrop(clear, d);
        else if (!refresh) foreach (var c in _canvases) if (c.RenderBeforeWorld) c.EnsureLayout();

        // Frames between redraws: below StaticLayerMinFrames (a slow machine, or redraws as often as frames)
        // drawing the items directly is cheaper than redrawing the layer.
        _framesSinceRefresh++;
        if (refresh)
        {
            _framesPerRefresh += (Math.Min(_framesSinceRefresh, 64) - _framesPerRefresh) * 0.25f;
            _framesSinceRefresh = 0;
        }
        // A layer over a backdrop texture is drawn the frame after the backdrop: by then the rasteriser has
        // finished the backdrop, which the same frame would have to wait for.
        bool viaBackdrop = anyBack && d > 1;
        bool rebuild = (refresh && !viaBackdrop) || _rebuildDue;
        _rebuildDue = refresh && viaBackdrop;
        Layer? shown = null;
        if (StaticLayer && cam != null && _framesPerRefresh >= StaticLayerMinFrames)
        {
            SnapshotStates(cam);
            var projection = cam.ProjectionMatrix;
            var front = _layers[_front];
            if (!Holds(front, projection)) front.Count = 0; // drawn directly until the next redraw
            shown = front;
            if (rebuild)
            {
                // Only what stood still since the last frame goes in: what moves every frame would void it at once.
                int k = 0;
                while (k < _nowCount && k < _beforeCount && _now[k].Same(_before[k])) k++;
                var back = _layers[1 - _front];
                back.Count = 0;
                if (k > 0 && EnsureTarget(ref back.Target, _width, _height, TextureFilter.Point, out _))
                {
                    RedrawStatic(back.Target, cam, clear, anyBack, d, k);
                    Array.Copy(_now, back.States, k);
                    back.Count = k;
                    back.Projection = projection;
                }
                if (front.Count == 0) shown = back; // nothing older to show: this frame waits for the new one
                _front = 1 - _front;
            }
            Array.Copy(_now, _before, _nowCount);
            _beforeCount = _nowCount;
        }
        else _layers[0].Count = _layers[1].Count = 0;
        if (refresh) _stageDrawnAt = now;
        int used = shown?.Count ?? 0;
        LastStaticCount = used;

        if (used > 0)
        {
            // The layer holds the cleared background and everything drawn over it: copied without blending, it
            // needs no clear under it.
            var target = shown!.Target;
            if (!FramebufferCopy.TryCopy(target, _width, _height)) CopyOpaque(target.Texture, _width, _height, 1);
            // Superseded by the drawing of this redraw from the next frame on.
            if (rebuild && shown != _layers[_front]) shown.Count = 0;
            return used;
        }
        if (rebuild) _layers[1 - _front].Count = 0; // an older drawing must not come back after a redraw
        Raylib.ClearBackground(clear);
        if (!anyBack) return 0;
        if (d == 1) foreach (var c in _canvases) { if (c.RenderBeforeWorld) DrawCanvas(c); }
        else CopyOpaque(_backdrop.Texture, _backdrop.Texture.Width, _backdrop.Texture.Height, d);
        return 0;
    }

    /// <summary>Makes <paramref name="target"/> a render texture of the given size; false when none can be made.</summary>
    private static bool EnsureTarget(ref RenderTexture2D target, int w, int h, TextureFilter filter, out bool made)
    {
        made = false;
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return true;
        // Anything still batched may sample the old texture: draw it before the texture goes.
        Rlgl.DrawRenderBatchActive();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0 || target.Texture.Id == 0)
        {
            target = default;
            return false;
        }
        Raylib.SetTextureFilter(target.Texture, filter);
        made = true;
        return true;
    }

    private static void CopyOpaque(RTexture tex, int w, int h, int scale)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w * scale, h * scale), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void RedrawBackdrop(RColor clear, int d)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_backdrop);
        Raylib.ClearBackground(clear);
        Rlgl.PushMatrix();
        Rlgl.Scalef(1f / d, 1f / d, 1f);
        _scissorScale = 1f / d;
        foreach (var c in _canvases) if (c.RenderBeforeWorld) DrawCanvas(c);
        SetBlend(BlendMode.Alpha);
        Rlgl.DrawRenderBatchActive();
        _scissorScale = 1f;
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
    }

    private void RedrawStatic(RenderTexture2D target, Camera cam, RColor clear, bool anyBack, int d, int count)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        // The backdrop's opaque copy covers every pixel: no clear under it.
        if (!anyBack || d == 1) Raylib.ClearBackground(clear);
        if (anyBack)
        {
            if (d == 1) foreach (var c in _canvases) { if (c.RenderBeforeWorld) DrawCanvas(c); }
            else CopyOpaque(_backdrop.Texture, _backdrop.Texture.Width, _backdrop.Texture.Height, d);
        }
        BeginWorld(cam);
        for (int i = 0; i < count; i++) DrawItem(_items[i], cam);
        EndWorld();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// What a world item looks like from the camera: when two frames give the same state, the item drew the
    /// same pixels. Only sprites and short lines (boards, strings) are kept; anything else ends the static run.
    /// </summary>
    private struct ItemState
    {
        public Renderer? Renderer;
        public object? Texture;
        public Matrix4x4 ModelView;
        public Vector4 A, B, C;
        public PColor Color0, Color1;
        public int Count;

        public readonly bool Same(in ItemState o)
        {
            if (!ReferenceEquals(Renderer, o.Renderer) || !ReferenceEquals(Texture, o.Texture) || Count != o.Count) return false;
            if (A != o.A || B != o.B || C != o.C || Color0 != o.Color0 || Color1 != o.Color1) return false;
            // Camera and item both follow the song: their product carries rounding of the distance travelled.
            return Near(ModelView, o.ModelView);
        }

        private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
        {
            const float R = 1e-4f, T = 1e-3f;
            return MathF.Abs(a.M11 - b.M11) < R && MathF.Abs(a.M12 - b.M12) < R && MathF.Abs(a.M13 - b.M13) < R
                && MathF.Abs(a.M21 - b.M21) < R && MathF.Abs(a.M22 - b.M22) < R && MathF.Abs(a.M23 - b.M23) < R
                && MathF.Abs(a.M31 - b.M31) < R && MathF.Abs(a.M32 - b.M32) < R && MathF.Abs(a.M33 - b.M33) < R
                && MathF.Abs(a.M41 - b.M41) < T && MathF.Abs(a.M42 - b.M42) < T && MathF.Abs(a.M43 - b.M43) < T
                && a.M14 == b.M14 && a.M24 == b.M24 && a.M34 == b.M34 && a.M44 == b.M44;
        }
    }

    private void SnapshotStates(Camera cam)
    {
        _nowCount = 0;
        var view = cam.ViewMatrix;
        for (int i = 0; i < _items.Count && _nowCount < MaxStatic; i++)
        {
            ref var st = ref _now[_nowCount];
            st = default;
            var r = _items[i].Renderer;
            st.Renderer = r;
            st.ModelView = r.Transform.LocalToWorld * view;
            st.Count = r.Material?.Additive == true ? 1 : 0;
            if (r is SpriteRenderer s)
            {
                if (s.Sprite == null) break;
                var (min, max) = s.LocalBounds;
                st.Texture = s.Sprite.Texture;
                st.A = s.UV;
                st.B = new Vector4(min, max.X, max.Y);
                st.Color0 = s.DrawColor;
            }
            else if (r is LineRenderer l)
            {
                var ps = l.Positions;
                if (l.UseWorldSpace || l.Alignment == LineAlignment.View || ps.Length > 2) break;
                st.Texture = l.Material?.MainTexture;
                st.Count += ps.Length * 2;
                if (ps.Length > 0) st.A = new Vector4(ps[0], 0);
                if (ps.Length > 1) st.B = new Vector4(ps[1], 0);
                st.C = new Vector4(l.StartWidth, l.EndWidth, 0, 0);
                var tint = l.MaterialTint;
                st.Color0 = l.StartColor * tint;
                st.Color1 = l.EndColor * tint;
            }
            else break;
            _nowCount++;
        }
    }

    // ---------------------------------------------------------------- 3D pass

    private void CollectItems(World world, Camera cam)
    {
        _items.Clear();
        var all = Renderer.ActiveRenderers(world);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled) continue;
            var depth = cam.WorldToView(r.Transform.Position).Z;
            _items.Add(new Item(r, depth));
        }
        // Back to front inside each sorting order.
        _items.Sort(static (a, b) =>
        {
            int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : b.Depth.CompareTo(a.Depth);
        });
    }

    private void DrawWorld(Camera cam, int first)
    {
        BeginWorld(cam);
        for (int i = first; i < _items.Count; i++)
        {
            DrawItem(_items[i], cam);
            Probe?.Mark(_items[i].Renderer.GameObject.Name);
        }
        EndWorld();
    }

    private void BeginWorld(Camera cam)
    {
        _viewProjection = cam.ViewMatrix * cam.ProjectionMatrix;
        var rc = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        SetBlend(BlendMode.Alpha);
        Raylib.EndMode3D();
    }

    private Matrix4x4 _viewProjection;

    /// <summary>
    /// False when every corner lies beyond one and the same edge of the view (or behind the camera): notes past
    /// the far end of the board and anything else out of sight then cost no vertices.
    /// </summary>
    private bool InView(ReadOnlySpan<Vector3> corners)
    {
        int all = 0b111111;
        for (int i = 0; i < corners.Length && all != 0; i++)
        {
            var c = Vector4.Transform(new Vector4(corners[i], 1), _viewProjection);
            int code = 0;
            if (c.X < -c.W) code |= 1;
            if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4;
            if (c.Y > c.W) code |= 8;
            if (c.Z < -c.W) code |= 16;
            if (c.Z > c.W) code |= 32;
            all &= code;
        }
        return all == 0;
    }

    private void DrawItem(in Item it, Camera cam)
    {
        switch (it.Renderer)
        {
            case SpriteRenderer s: DrawSprite(s); break;
            case LineRenderer l: DrawLine(l, cam.Transform.Position); break;
            case ParticleSystem p: DrawParticles(p, cam.Right, cam.Up); break;
        }
    }

    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        if (mode != BlendMode.Alpha) Raylib.BeginBlendMode(mode);
        _blend = mode;
    }

    private static BlendMode BlendOf(Renderer r) => r.Material?.Additive == true ? BlendMode.Additive : BlendMode.Alpha;

    private void DrawSprite(SpriteRenderer s)
    {
        if (s.Sprite == null) return;
        var color = s.DrawColor;
        if (color.a <= 0.001f) return;
        var reg = Textures.Region(s.Sprite.Texture);
        var (min, max) = s.LocalBounds;
        var m = s.Transform.LocalToWorld;
        Span<Vector3> k = stackalloc Vector3[4];
        k[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        k[1] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        k[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        k[3] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        if (!InView(k)) return;
        var uv = s.UV;
        uv = new Vector4(reg.U(uv.X), reg.V(uv.Y), reg.U(uv.Z), reg.V(uv.W));
        SetBlend(BlendOf(s));
        Quad(reg.Texture.Id, ToColor(color),
            k[0], new Vector2(uv.X, uv.Y), k[1], new Vector2(uv.Z, uv.Y),
            k[2], new Vector2(uv.Z, uv.W), k[3], new Vector2(uv.X, uv.W));
    }

    private static void Quad(uint tex, RColor c, Vector3 a, Vector2 ua, Vector3 b, Vector2 ub, Vector3 d, Vector2 ud, Vector3 e, Vector2 ue)
    {
        Quad(tex, c, c, a, ua, b, ub, d, ud, e, ue);
    }

    // a-b at the start colour, d-e at the end colour.
    private static void Quad(uint tex, RColor c0, RColor c1, Vector3 a, Vector2 ua, Vector3 b, Vector2 ub, Vector3 d, Vector2 ud, Vector3 e, Vector2 ue)
    {
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.TexCoord2f(ud.X, ud.Y); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(ue.X, ue.Y); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A line's ribbon edges and colours, reused from frame to frame.
    private Vector3[] _ribbon = new Vector3[64];
    private RColor[] _ribbonColor = new RColor[32];
    private float[] _ribbonU = new float[32];

    private void DrawLine(LineRenderer l, Vector3 camPos)
    {
        int n = l.PositionCount;
        if (n < 2) return;
        var tint = l.MaterialTint;
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(l.WorldPosition(i - 1), l.WorldPosition(i));
        if (total <= 1e-6f) return;
        var planeNormal = Vector3.TransformNormal(Vector3.UnitZ, l.Transform.LocalToWorld);
        if (planeNormal.LengthSquared() < 1e-12f) planeNormal = Vector3.UnitZ;
        planeNormal = Vector3.Normalize(planeNormal);
        if (_ribbonU.Length < n)
        {
            int size = Math.Max(n, _ribbonU.Length * 2);
            _ribbon = new Vector3[size * 2];
            _ribbonColor = new RColor[size];
            _ribbonU = new float[size];
        }

        float run = 0;
        for (int i = 0; i < n; i++)
        {
            var p = l.WorldPosition(i);
            var before = i > 0 ? l.WorldPosition(i - 1) : p;
            var after = i < n - 1 ? l.WorldPosition(i + 1) : p;
            if (i > 0) run += Vector3.Distance(before, p);
            var tangent = after - before;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitY;
            tangent = Vector3.Normalize(tangent);
            var normal = l.Alignment == LineAlignment.View ? Vector3.Normalize(camPos - p) : planeNormal;
            var side = Vector3.Cross(tangent, normal);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            float t = run / total;
            float w = l.StartWidth + (l.EndWidth - l.StartWidth) * t;
            _ribbonColor[i] = ToColor(PColor.Lerp(l.StartColor, l.EndColor, t) * tint);
            _ribbon[2 * i] = p - side * (w * 0.5f);
            _ribbon[2 * i + 1] = p + side * (w * 0.5f);
            _ribbonU[i] = t;
        }
        if (!InView(_ribbon.AsSpan(0, 2 * n))) return;
        var reg = Textures.Region(l.Material?.MainTexture);
        SetBlend(BlendOf(l));
        for (int i = 1; i < n; i++)
            Quad(reg.Texture.Id, _ribbonColor[i - 1], _ribbonColor[i],
                _ribbon[2 * i - 2], new Vector2(reg.U(_ribbonU[i - 1]), reg.V(0)), _ribbon[2 * i - 1], new Vector2(reg.U(_ribbonU[i - 1]), reg.V(1)),
                _ribbon[2 * i + 1], new Vector2(reg.U(_ribbonU[i]), reg.V(1)), _ribbon[2 * i], new Vector2(reg.U(_ribbonU[i]), reg.V(0)));
        LastWorldDrawCount++;
    }

    private PTexture SoftDot => _softDot ??= MakeSoftDot();

    private static PTexture MakeSoftDot()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new PTexture("soft-dot", n, n, rgba: px);
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var parts = ps.Particles;
        if (parts.Length == 0) return;
        var reg = Textures.Region(ps.Texture ?? ps.Material?.MainTexture ?? SoftDot);
        float u0 = reg.U(0), u1 = reg.U(1), v0 = reg.V(0), v1 = reg.V(1);
        var tint = ps.MaterialTint;
        SetBlend(BlendOf(ps));
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var c = ps.ColorOf(p) * tint;
            if (c.a <= 0.002f) continue;
            float h = ps.SizeOf(p) * 0.5f;
            float rad = p.Rotation * MathF.PI / 180f;
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            var r = (right * cs + up * sn) * h;
            var u = (up * cs - right * sn) * h;
            var pos = ps.WorldPositionOf(p);
            Quad(reg.Texture.Id, ToColor(c),
                pos - r - u, new Vector2(u0, v1), pos + r - u, new Vector2(u1, v1),
                pos + r + u, new Vector2(u1, v0), pos - r + u, new Vector2(u0, v0));
        }
        LastWorldDrawCount++;
    }

    // ---------------------------------------------------------------- UI pass

    private void DrawCanvas(Canvas canvas)
    {
        canvas.EnsureLayout(); // laid out in its late hook this frame unless the window just changed size
        float scale = canvas.ScaleFactor;
        var list = canvas.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsActiveAndEnabled) continue;
            var col = g.DrawColor;
            if (col.a <= 0.002f) continue;
            // Popups parked off the window and art beyond its edges would still cost their vertices and state
            // changes: what cannot reach a pixel of the window (or of its clip) is left out.
            List<TextCache.Quad>? quads = null;
            UIRect bounds;
            switch (g)
            {
                case Image img: bounds = img.AspectRect(img.ScreenRect); break;
                case RichText rt: bounds = TextBounds(quads = TextQuads(rt, rt.Font, scale, rt.RichTextEnabled)); break;
                case Text t: bounds = TextBounds(quads = TextQuads(t, t.Font, scale, false)); break;
                default: continue;
            }
            if (!Reaches(bounds, g.IsClipped, g.ClipRect)) continue;
            SetScissor(g.IsClipped, g.ClipRect);
            switch (g)
            {
                case Image img: DrawImage(img, col); break;
                case RichText rt: DrawText(rt, quads!, rt.FontMaterial ?? rt.Material, col); break;
                case Text t: DrawText(t, quads!, t.Material, col); break;
            }
            LastUiDrawCount++;
            Probe?.Mark(g.GameObject.Name);
        }
        SetScissor(false, default);
    }

    private bool Reaches(UIRect r, bool clipped, UIRect clip)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        if (r.XMax <= 0 || r.YMax <= 0 || r.X >= _width || r.Y >= _height) return false;
        return !clipped || r.Overlaps(clip);
    }

    private readonly List<TextCache.Quad> _noQuads = new(0);

    private List<TextCache.Quad> TextQuads(TextGraphic t, FontAsset? font, float canvasScale, bool rich)
    {
        if (t.Text.Length == 0) return _noQuads;
        float px = t.FontSize * canvasScale;
        if (px < 1f) return _noQuads;
        return _text.Get(t, t.ScreenRect, px, font, rich);
    }

    /// <summary>Where a text's glyphs and their shadows fall (they may overflow the text's rectangle).</summary>
    private static UIRect TextBounds(List<TextCache.Quad> quads)
    {
        if (quads.Count == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            float off = MathF.Max(1f, q.Size * 0.06f); // the shadow's offset in DrawText
            x0 = MathF.Min(x0, MathF.Min(q.X0, q.X1));
            y0 = MathF.Min(y0, MathF.Min(q.Y0, q.Y1));
            x1 = MathF.Max(x1, MathF.Max(q.X0, q.X1) + off);
            y1 = MathF.Max(y1, MathF.Max(q.Y0, q.Y1) + off);
        }
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    private void SetScissor(bool on, UIRect r)
    {
        if (on == _scissor && (!on || r == _scissorRect)) return;
        Rlgl.DrawRenderBatchActive();
        if (_scissor) Raylib.EndScissorMode();
        _scissor = on;
        _scissorRect = r;
        float k = _scissorScale;
        if (on) Raylib.BeginScissorMode((int)MathF.Floor(r.X * k), (int)MathF.Floor(r.Y * k), (int)MathF.Ceiling(r.Width * k), (int)MathF.Ceiling(r.Height * k));
    }

    private void DrawImage(Image img, PColor col)
    {
        var rect = img.AspectRect(img.ScreenRect);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var tint = ToColor(col);
        SetBlend(img.Material?.Additive == true ? BlendMode.Additive : BlendMode.Alpha);
        var reg = img.Sprite != null ? Textures.Region(img.Sprite.Texture) : Textures.WhiteRegion;
        RTexture tex = reg.Texture;
        // Source rectangles in the bound texture's pixels.
        Vector4 src = img.Sprite != null ? img.Sprite.Rect + new Vector4(reg.X, reg.Y, 0, 0) : new Vector4(reg.X, reg.Y, reg.Width, reg.Height);
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, rect, tex, src, tint);
            return;
        }
        if (img.Type == ImageType.Sliced && img.Sprite != null && img.Border != Vector4.Zero)
        {
            DrawSliced(img, rect, tex, src, tint);
            return;
        }
        var f = img.LinearFillFraction();
        if (f.Width <= 0 || f.Height <= 0) return;
        // Fractions run from the bottom; screen and texture rows run from the top.
        float top = 1 - (f.Y + f.Height);
        var dest = new Rectangle(rect.X + rect.Width * f.X, rect.Y + rect.Height * top, rect.Width * f.Width, rect.Height * f.Height);
        var s = new Rectangle(src.X + src.Z * f.X, src.Y + src.W * top, src.Z * f.Width, src.W * f.Height);
        Raylib.DrawTexturePro(tex, s, dest, Vector2.Zero, 0, tint);
    }

    private void DrawSliced(Image img, UIRect rect, RTexture tex, Vector4 src, RColor tint)
    {
        var b = img.Border; // left, bottom, right, top in sprite pixels
        var canvas = img.GetComponentInParent<Canvas>();
        float k = img.BorderScale * (canvas?.ScaleFactor ?? 1f);
        // Borders shrink together when the rectangle is smaller than both of them.
        float fit = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1e-3f, (b.X + b.Z) * k), rect.Height / MathF.Max(1e-3f, (b.Y + b.W) * k)));
        k *= fit;
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.X + src.Z - b.Z, src.X + src.Z };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.W, src.Y + src.W - b.Y, src.Y + src.W };
        Span<float> dx = stackalloc float[] { rect.X, rect.X + b.X * k, rect.XMax - b.Z * k, rect.XMax };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + b.W * k, rect.YMax - b.Y * k, rect.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                Raylib.DrawTexturePro(tex,
                    new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0, tint);
            }
    }

    private void DrawRadial(Image img, UIRect rect, RTexture tex, Vector4 src, RColor tint)
    {
        int n = img.RadialFan(_fan);
        if (n < 3) return;
        float tw = MathF.Max(1, tex.Width), th = MathF.Max(1, tex.Height);
        // Triangles go in as quads with a repeated corner: a new triangle batch would drop the bound texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(_fan[0]);
            Vertex(_fan[i]);
            Vertex(_fan[i + 1]);
            Vertex(_fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            float u = (src.X + src.Z * p.X) / tw, v = (src.Y + src.W * (1 - p.Y)) / th;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(rect.X + rect.Width * p.X, rect.Y + rect.Height * (1 - p.Y));
        }
    }

    private void DrawText(TextGraphic t, List<TextCache.Quad> quads, Material? mat, PColor col)
    {
        SetBlend(BlendMode.Alpha);
        if (quads.Count == 0) return;
        var face = mat != null && mat.HasColor("_FaceColor") ? mat.GetColor("_FaceColor") : PColor.White;
        bool shadow = mat != null && mat.HasColor("_UnderlayColor");
        var shadowColor = shadow ? mat!.GetColor("_UnderlayColor") : default;
        float alpha = col.a / MathF.Max(t.Color.a, 1e-4f);
        var state = t.StateTint;
        if (shadow)
            for (int i = 0; i < quads.Count; i++)
            {
                var q = quads[i];
                var sc = shadowColor;
                sc.a *= alpha * q.Color.a;
                float off = MathF.Max(1f, q.Size * 0.06f);
                GlyphQuad(q, off * 0.6f, off, ToColor(sc));
            }
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var c = q.Color * face * state;
            c.a *= alpha;
            GlyphQuad(q, 0, 0, ToColor(c));
        }
    }

    private static void GlyphQuad(in TextCache.Quad q, float dx, float dy, RColor c)
    {
        if (c.A == 0) return;
        Rlgl.SetTexture(q.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(q.X0 + dx, q.Y0 + dy);
        Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(q.X0 + dx, q.Y1 + dy);
        Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(q.X1 + dx, q.Y1 + dy);
        Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(q.X1 + dx, q.Y0 + dy);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    internal static RColor ToColor(PColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        if (_backdrop.Id != 0) Raylib.UnloadRenderTexture(_backdrop);
        _backdrop = default;
        foreach (var l in _layers)
        {
            if (l.Target.Id != 0) Raylib.UnloadRenderTexture(l.Target);
            l.Target = default;
            l.Count = 0;
        }
        _text.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
    }
}
