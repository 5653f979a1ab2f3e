/*
 * Draws an animated three-lane fretboard scene with raylib and shows the world's input on it. The
 * constructor uploads the board texture and model, so it needs an open window with its GL context,
 * and Dispose frees them while that context lives. Each Draw first updates the glow levels from
 * input, then paints back to front: sky, 3D board with strings, notes and buttons, fades, texts
 * and pointer. The lane number 0 to 2 indexes the colors, keys, pad buttons and glow alike.
 */
using System.Numerics;
using Raylib_cs;
using ZV.Platform;
using Color = Raylib_cs.Color;
using PadButton = ZV.Platform.GamepadButton;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Stands in until the real renderer plugs in: a fretboard in perspective with notes running down three lanes,
/// lanes that light up from keys, pad and mouse (through the world's input), and text in Latin and Cyrillic.
/// </summary>
public sealed class PlaceholderRenderer : IWorldRenderer, IDisposable
{
    /// <summary>
    /// In world units along z: the board runs from BoardNear (3) away from the camera to 3 - 60 =
    /// -57.
    /// </summary>
    private const float BoardLength = 60f;
    private const float BoardNear = 3f;
    /// <summary>
    /// Depth of the lane buttons, and the point where notes end their run.
    /// </summary>
    private const float ButtonZ = 1.4f;
    /// <summary>
    /// Distance between lane centers, which puts them at x = -0.85, 0 and 0.85.
    /// </summary>
    private const float LaneGap = 0.85f;
    private static readonly Color[] LaneColors = [new(46, 220, 160, 255), new(255, 70, 120, 255), new(255, 196, 40, 255)];
    private static readonly Key[][] LaneKeys = [[Key.A, Key.Digit1, Key.Left], [Key.S, Key.Digit2, Key.Down], [Key.D, Key.Digit3, Key.Right]];
    private static readonly PadButton[] LanePads = [PadButton.DpadLeft, PadButton.FaceDown, PadButton.DpadRight];

    private static readonly Color SkyTop = new(8, 10, 28, 255);
    private static readonly Color SkyBottom = new(58, 20, 82, 255);

    private readonly Texture2D _boardTexture;
    private readonly Model _board;
    /// <summary>
    /// Brightness per lane from 0 to 1, kept between frames so that a released lane fades out.
    /// </summary>
    private readonly float[] _glow = new float[3];

    public PlaceholderRenderer()
    {
        var img = Raylib.GenImageColor(256, 2048, new Color(34, 22, 18, 255));
        // Wood-like grain, darker edges, then frets every 128 px.
        for (int x = 0; x < 256; x += 4)
        {
            // A repeatable scatter instead of random numbers: v stays within 26 to 42, so the
            // color sums below cannot leave the byte range. At x = 4, 148 % 17 = 12 gives v = 38.
            byte v = (byte)(26 + (x * 37 % 17));
            Raylib.ImageDrawRectangle(ref img, x, 0, 2, 2048, new Color(v + 14, v, v - 6, 255));
        }
        // Painted over the grain, so the order matters: dark borders first, then thin light lines
        // just inside them, and last the frets across the full width.
        Raylib.ImageDrawRectangle(ref img, 0, 0, 14, 2048, new Color(12, 8, 8, 255));
        Raylib.ImageDrawRectangle(ref img, 242, 0, 14, 2048, new Color(12, 8, 8, 255));
        Raylib.ImageDrawRectangle(ref img, 14, 0, 3, 2048, new Color(200, 190, 170, 255));
        Raylib.ImageDrawRectangle(ref img, 239, 0, 3, 2048, new Color(200, 190, 170, 255));
        for (int y = 0; y < 2048; y += 128)
        {
            // A bright fret with a darker strip as its shadow. 2048 / 128 makes 16 frets, 60 / 16
            // = 3.75 units apart on the board.
            Raylib.ImageDrawRectangle(ref img, 0, y, 256, 7, new Color(190, 184, 170, 255));
            Raylib.ImageDrawRectangle(ref img, 0, y + 7, 256, 3, new Color(90, 84, 74, 255));
        }
        _boardTexture = Raylib.LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the copy in main memory can go.
        Raylib.UnloadImage(img);
        // Mipmaps have to exist before trilinear filtering is set, as it blends between them; they
        // keep the distant frets from flickering.
        Raylib.GenTextureMipmaps(ref _boardTexture);
        Raylib.SetTextureFilter(_boardTexture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_boardTexture, TextureWrap.Clamp);

        // 3.6 lane gaps make the board 3.06 wide, leaving a margin outside the outer lanes. The
        // model takes over the mesh.
        _board = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(LaneGap * 3.6f, BoardLength, 1, 1));
        unsafe { _board.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = _boardTexture; }
    }

    public void Draw(World world, int width, int height)
    {
        float t = (float)world.Time.UnscaledTimeAsDouble;
        UpdateGlow(world);

        Raylib.DrawRectangleGradientV(0, 0, width, height, SkyTop, SkyBottom);

        var camera = new Camera3D
        {
            Position = new Vector3(0, 2.4f, 5.6f),
            Target = new Vector3(0, 0.6f, -6f),
            Up = Vector3.UnitY,
            FovY = 58f,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        // The plane is centered on its own origin, so it moves to z = 3 - 30 = -27 to put its near
        // edge at BoardNear.
        Raylib.DrawModel(_board, new Vector3(0, 0, BoardNear - BoardLength / 2), 1f, Color.White);
        for (int lane = 0; lane < 3; lane++)
        {
            float x = (lane - 1) * LaneGap;
            var c = LaneColors[lane];
            // The string has radius 0.025 at height 0.03, so it clears the board by 0.005 and does
            // not cut into it.
            Raylib.DrawCylinderEx(new Vector3(x, 0.03f, BoardNear), new Vector3(x, 0.03f, BoardNear - BoardLength), 0.025f, 0.025f, 6,
                Mix(new Color(200, 200, 210, 255), c, _glow[lane]));
            DrawNotes(lane, x, t, c);
            var ring = Mix(Dim(c, 0.45f), c, _glow[lane]);
            // A wide disc with a narrower one raised by 0.01 on top: what stays visible of the
            // lower disc forms the ring.
            Raylib.DrawCylinder(new Vector3(x, 0.0f, ButtonZ), 0.36f, 0.36f, 0.06f, 32, ring);
            Raylib.DrawCylinder(new Vector3(x, 0.01f, ButtonZ), 0.27f, 0.27f, 0.06f, 32, Mix(new Color(20, 20, 28, 255), Brighten(c), _glow[lane] * 0.8f));
        }
        Raylib.EndMode3D();

        // Fade the far end of the board into the sky, and shade the bottom behind the help lines.
        var horizon = Raylib.GetWorldToScreenEx(new Vector3(0, 0, BoardNear - BoardLength), camera, width, height);
        // The fade starts slightly above the projected far edge, so it also covers the edge
        // itself. At height 960 that is 14 px above it and 105 px tall.
        int fadeTop = (int)horizon.Y - (int)(0.015f * height), fadeHeight = (int)(0.11f * height);
        // The background color at the row where the fade starts, so its upper border does not
        // show. The clamp covers a row outside the window.
        var sky = Mix(SkyTop, SkyBottom, Math.Clamp(fadeTop / (float)height, 0f, 1f));
        Raylib.DrawRectangleGradientV(0, fadeTop, width, fadeHeight, sky, new Color(sky.R, sky.G, sky.B, (byte)0));
        int shadeHeight = (int)(0.11f * height);
        Raylib.DrawRectangleGradientV(0, height - shadeHeight, width, shadeHeight, new Color(6, 6, 14, 0), new Color(6, 6, 14, 235));

        DrawTexts(world, width, height);
        DrawPointer(world, width, height);
    }

    private static void DrawNotes(int lane, float x, float t, Color c)
    {
        const float speed = 7f, spacing = 6.5f;
        // Shifts each lane by 2.1 units so the notes do not arrive side by side, and moves them
        // all 7 units a second.
        float phase = lane * 2.1f + t * speed;
        for (int i = 0; i < 10; i++)
        {
            // Wraps the distance into a 65-unit loop; the second modulo is needed because % keeps
            // the sign in C#. In lane 0 at t = 0.5, note 1 has 6.5 - 3.5 = 3, so z = -1.6, while
            // note 0 has -3.5, wraps to 61.5 and lands at z = -60.1.
            float z = ButtonZ - ((i * spacing - phase) % (spacing * 10) + spacing * 10) % (spacing * 10);
            // Notes beyond z = -55, two units before the far edge, are skipped, so none hangs past
            // the board.
            if (z < BoardNear - BoardLength + 2 || z > ButtonZ + 0.2f) continue;
            Raylib.DrawCylinder(new Vector3(x, 0.04f, z), 0.30f, 0.26f, 0.12f, 24, c);
            Raylib.DrawCylinder(new Vector3(x, 0.1f, z), 0.14f, 0.12f, 0.05f, 16, Brighten(c));
        }
    }

    private void UpdateGlow(World world)
    {
        var input = world.Input;
        // A full glow takes a quarter of a second to fade, whatever the frame rate.
        float decay = world.Time.UnscaledDeltaTime * 4f;
        for (int lane = 0; lane < 3; lane++)
        {
            bool held = input.GetButton(LanePads[lane]), down = input.GetButtonDown(LanePads[lane]);
            foreach (var k in LaneKeys[lane])
            {
                held |= input.GetKey(k);
                down |= input.GetKeyDown(k);
            }
            // A tap shorter than a frame still flashes: it arrives as a press in this frame.
            _glow[lane] = held || down ? 1f : MathF.Max(0f, _glow[lane] - decay);
        }
    }

    private static void DrawTexts(World world, int w, int h)
    {
        float u = PlaceholderLayout.Unit(w, h);
        float ts = PlaceholderLayout.TitleSize(w, h);
        var size = Centered(PlaceholderLayout.Title, ts, PlaceholderLayout.TitleY(w, h), w, new Color(255, 255, 255, 255), shadow: true);
        float barY = PlaceholderLayout.TitleY(w, h) + size.Y + 4 * u;
        // The measured title width splits into three equal color bars, each inset by 2 units on
        // both sides.
        float barW = size.X / 3f, barX = (w - size.X) / 2f;
        for (int i = 0; i < 3; i++)
            Raylib.DrawRectangleRec(new Rectangle(barX + i * barW + 2 * u, barY, barW - 4 * u, 5 * u), LaneColors[i]);

        Centered(PlaceholderLayout.Greeting, PlaceholderLayout.GreetingSize(w, h), PlaceholderLayout.GreetingY(w, h), w, new Color(255, 214, 130, 255), shadow: true);
        Centered(PlaceholderLayout.CyrillicSample, PlaceholderLayout.SampleSize(w, h), PlaceholderLayout.SampleY(w, h), w, new Color(205, 215, 255, 255), shadow: false);

        float small = 17 * u;
        Centered("Keys A S D or 1 2 3 light the lanes · F11 full screen", small, h - 2.9f * small, w, new Color(180, 180, 200, 255), shadow: false);
        // FilePath is read only when a font file is in use, which is what the ! relies on.
        var font = DesktopFonts.IsFallback ? "built-in font" : Path.GetFileName(DesktopFonts.FilePath!);
        Centered($"{w}×{h} · {Raylib.GetFPS()} fps · {font}", small, h - 1.6f * small, w, new Color(120, 120, 150, 255), shadow: false);
    }

    /// <summary>
    /// Returns the measured size so the caller can place things under the text. Whole-pixel
    /// positions keep the glyphs sharp.
    /// </summary>
    private static Vector2 Centered(string text, float size, float y, int w, Color color, bool shadow)
    {
        var font = DesktopFonts.Get(size);
        float spacing = DesktopFonts.Spacing(size);
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        var pos = new Vector2(MathF.Round((w - m.X) / 2f), MathF.Round(y));
        // Drawn before the text so that it lies beneath; the offset grows with the size but is at
        // least 2 px.
        if (shadow) Raylib.DrawTextEx(font, text, pos + new Vector2(0, MathF.Max(2, size / 18f)), size, spacing, new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, text, pos, size, spacing, color);
        return m;
    }

    private static void DrawPointer(World world, int w, int h)
    {
        if (world.Input.Events.PressedCount == 0) return;
        var p = world.Input.MousePosition;
        float r = 26 * PlaceholderLayout.Unit(w, h);
        Raylib.DrawCircleV(p, r, new Color(255, 255, 255, 60));
        Raylib.DrawRing(p, r - 3, r, 0, 360, 48, new Color(255, 255, 255, 200));
    }

    /// <summary>
    /// Linear blend, alpha included: k = 0 gives a, k = 1 gives b. Keep k within 0 to 1, since
    /// outside it a channel may not fit a byte.
    /// </summary>
    private static Color Mix(Color a, Color b, float k) => new(
        (byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k), (byte)(a.A + (b.A - a.A) * k));

    private static Color Dim(Color c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    /// <summary>
    /// Goes 55% of the way to white: a red of 46 becomes 160.
    /// </summary>
    private static Color Brighten(Color c) => Mix(c, Color.White, 0.55f);

    public void Dispose()
    {
        // The model owns the mesh; its material points at our texture, which is unloaded separately.
        unsafe { _board.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = default; }
        Raylib.UnloadModel(_board);
        Raylib.UnloadTexture(_boardTexture);
    }
}
