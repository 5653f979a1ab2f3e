/*
 * Checks by reading pixels back that the renderer's shortcuts draw the right picture, and measures
 * that drawing allocates nothing. Stage builds a small world with a red board and a blue sprite;
 * Frame advances it by one step, draws it and returns one pixel. The tests steer the static layer
 * through BackdropRedrawSeconds and StaticLayerMinFrames and watch LastStaticCount. Drawing
 * happens inside window.Run, and the assertions follow outside on the plain values it returns.
 */
using System.Numerics;
using Raylib_cs;
using ZV.Desktop.Rendering;
using ZV.Platform;
using ZV.Platform.Rendering;
using ZV.Platform.UI;
using PColor = ZV.Platform.Color;
using Image = ZV.Platform.UI.Image;
using PTexture = ZV.Platform.Rendering.Texture2D;

namespace ZV.Desktop.Tests.Rendering;

/// <summary>The renderer's shortcuts (static layer, atlas) must draw what drawing everything directly draws.</summary>
[Collection("RenderWindow")]
public class RendererFastPathWindowTests(RenderWindowFixture window)
{
    private const int W = RenderWindowFixture.Width, H = RenderWindowFixture.Height;

    private static PTexture Solid(string name, int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return new PTexture(name, w, h, rgba: px);
    }

    /// <summary>
    /// The board covers the middle of the screen, where the tests sample. The mover starts up and
    /// to the left, so that it does not cover that point.
    /// </summary>
    private static (World world, SpriteRenderer board, SpriteRenderer mover) Stage()
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        world.ScreenWidth = W;
        world.ScreenHeight = H;
        var camGo = world.CreateObject("cam");
        camGo.Tag = "MainCamera";
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>();
        var boardGo = world.CreateObject("board");
        boardGo.Transform.LocalScale = new Vector3(4, 4, 1);
        var board = boardGo.AddComponent<SpriteRenderer>();
        board.Sprite = new Sprite("board", Solid("board", 16, 16, 255, 255, 255));
        // White pixels tinted red, so a test can change the board's colour without a new texture.
        board.Color = new PColor(1, 0, 0, 1);
        board.SortingOrder = -10;
        var moverGo = world.CreateObject("mover");
        moverGo.Transform.LocalPosition = new Vector3(-4, 4, 0);
        var mover = moverGo.AddComponent<SpriteRenderer>();
        mover.Sprite = new Sprite("mover", Solid("mover", 8, 8, 0, 0, 255));
        mover.SortingOrder = 0;
        return (world, board, mover);
    }

    private static RColor Frame(World world, WorldRenderer r, int x, int y)
    {
        world.RunFrame(1f / 60f);
        Raylib.BeginDrawing();
        r.Draw(world, W, H);
        // raylib gathers draw calls in a batch; without this flush the image read next could miss
        // the last of them.
        Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing, which swaps the buffers, so the pixels are those of the frame
        // just drawn.
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var c = Raylib.GetImageColor(img, x, y);
        Raylib.UnloadImage(img);
        return new RColor(c.R, c.G, c.B, c.A);
    }

    private readonly record struct RColor(byte R, byte G, byte B, byte A);

    /// <summary>
    /// Takes the layer through being built, used, given up after a change, built again and given up
    /// after a size change. In the list, entries 0 to 2 are warm-up, 3 is the still board, 4 and 5
    /// the recoloured one, 6 the rebuilt layer and 7 the halved size.
    /// </summary>
    [WindowFact]
    public void The_static_layer_keeps_still_items_and_gives_them_up_the_frame_they_change()
    {
        var seen = window.Run(() =>
        {
            var (world, board, mover) = Stage();
            using var _ = world;
            // Redraws on each frame with no minimum count of frames, so the layer is built within
            // the few warm-up frames.
            using var r = new WorldRenderer(world.Log) { BackdropRedrawSeconds = 0, StaticLayerMinFrames = 0 };
            var log = new List<(int cached, RColor centre)>();
            for (int i = 0; i < 3; i++)
            {
                mover.Transform.LocalPosition += new Vector3(0.05f, 0, 0); // moves every frame: never cached
                // C# evaluates the tuple from left to right: the count is the one left by the
                // frame before, while the colour comes from the new frame.
                log.Add((r.LastStaticCount, Frame(world, r, W / 2, H / 2)));
            }
            r.BackdropRedrawSeconds = 1e6; // no more redraws: the layer as it was must do, or be given up
            mover.Transform.LocalPosition += new Vector3(0.05f, 0, 0);
            // Drawn before the count is read, so both values belong to the same frame.
            var still = Frame(world, r, W / 2, H / 2);
            log.Add((r.LastStaticCount, still));
            // Turns the board green; a layer kept from earlier would still show it red.
            board.Color = new PColor(0, 1, 0, 1);
            var changed = Frame(world, r, W / 2, H / 2);
            log.Add((r.LastStaticCount, changed));
            board.Transform.LocalPosition = new Vector3(0, 0, 0); // unchanged again: still drawn directly until a redraw
            log.Add((r.LastStaticCount, Frame(world, r, W / 2, H / 2)));
            // Built again, then the window halved in both directions: same projection, layer of the wrong size.
            r.BackdropRedrawSeconds = 0;
            for (int i = 0; i < 2; i++) Frame(world, r, W / 2, H / 2);
            r.BackdropRedrawSeconds = 1e6;
            // The count is read first, so it comes from the second of the two rebuilding frames.
            log.Add((r.LastStaticCount, Frame(world, r, W / 2, H / 2)));
            world.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            r.Draw(world, W / 2, H / 2);
            Raylib.EndDrawing();
            log.Add((r.LastStaticCount, default));
            return log;
        });
        Assert.Equal(1, seen[3].cached);          // the board, and not the moving sprite
        Assert.True(seen[3].centre.R > 200 && seen[3].centre.G < 40, $"board not drawn from the layer: {seen[3].centre}");
        Assert.Equal(0, seen[4].cached);
        Assert.True(seen[4].centre.G > 200 && seen[4].centre.R < 40, $"stale board shown after its colour changed: {seen[4].centre}");
        Assert.Equal(0, seen[5].cached);
        Assert.True(seen[5].centre.G > 200, $"{seen[5].centre}");
        Assert.Equal(2, seen[6].cached);           // the mover stood still too by then
        Assert.Equal(0, seen[7].cached);
    }

    [WindowFact]
    public void Redrawn_as_often_as_frames_come_the_static_layer_is_left_out()
    {
        var seen = window.Run(() =>
        {
            var (world, _, _) = Stage();
            using var _w = world;
            using var r = new WorldRenderer(world.Log) { BackdropRedrawSeconds = 0 }; // a redraw every frame
            var cached = new List<int>();
            RColor last = default;
            for (int i = 0; i < 12; i++)
            {
                last = Frame(world, r, W / 2, H / 2);
                cached.Add(r.LastStaticCount);
            }
            return (cached, last);
        });
        // The first two frames are left out of the check; from the third on nothing may come from
        // the layer, while the last frame must still show the red board. StaticLayerMinFrames
        // keeps its default here, unlike in the test above.
        Assert.All(seen.cached.Skip(2), c => Assert.Equal(0, c));
        Assert.True(seen.last.R > 200 && seen.last.G < 40, $"board not drawn: {seen.last}");
    }

    [WindowFact]
    public void Atlas_regions_sample_like_their_own_textures_up_to_the_edges()
    {
        var result = window.Run(() =>
        {
            using var cache = new TextureCache(new Log { WriteToConsole = false });
            var red = cache.Region(Solid("red", 6, 6, 255, 0, 0));
            var blue = cache.Region(Solid("blue", 5, 7, 0, 0, 255));
            var big = cache.Region(Solid("big", 2000, 4, 0, 255, 0));
            // 4 x 4 pixels need 64 bytes, so these 7 cannot be loaded and the white region must
            // stand in.
            var bad = cache.Region(new PTexture("bad", 4, 4, rgba: new byte[7]));
            var small = cache.Region(Solid("small", 64, 64, 0, 255, 0)); // drawn at an eighth: from the smallest level
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Each stretched far beyond its pixels, so that filtering reaches its edges.
            Raylib.DrawTexturePro(red.Texture, new Rectangle(red.X, red.Y, red.Width, red.Height), new Rectangle(0, 0, 200, 200), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.DrawTexturePro(blue.Texture, new Rectangle(blue.X, blue.Y, blue.Width, blue.Height), new Rectangle(200, 0, 200, 200), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.DrawTexturePro(small.Texture, new Rectangle(small.X, small.Y, small.Width, small.Height), new Rectangle(400, 300, 8, 8), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            // Samples 0 to 2 lie in the red square, two of them at its corners, 3 to 5 in the blue
            // one, and 6 in the middle of the small green one, which spans 400 to 408 across and
            // 300 to 308 down.
            var px = new[] { (0, 0), (199, 199), (100, 100), (201, 1), (398, 198), (300, 100), (404, 304) }
                .Select(p => Raylib.GetImageColor(img, p.Item1, p.Item2)).ToArray();
            Raylib.UnloadImage(img);
            return (px, sameTexture: red.Texture.Id == blue.Texture.Id, bigOwn: big.Texture.Id != red.Texture.Id && big.Width == 2000,
                badWhite: bad.Texture.Id == cache.WhiteRegion.Texture.Id);
        });
        Assert.True(result.sameTexture, "small images did not share a page");
        Assert.True(result.bigOwn, "an image too large for a page was not kept in its own texture");
        Assert.True(result.badWhite, "unloadable pixels were not drawn white");
        // A neighbour in the atlas bleeding in at an edge would raise the blue or lower the red at
        // the corner samples.
        for (int i = 0; i < 3; i++) Assert.True(result.px[i].R > 240 && result.px[i].B < 15, $"red image at sample {i}: {result.px[i].R},{result.px[i].G},{result.px[i].B}");
        for (int i = 3; i < 6; i++) Assert.True(result.px[i].B > 240 && result.px[i].R < 15, $"blue image at sample {i}: {result.px[i].R},{result.px[i].G},{result.px[i].B}");
        Assert.True(result.px[6].G > 200 && result.px[6].R < 40, $"minified image lost in the mipmap levels: {result.px[6].R},{result.px[6].G},{result.px[6].B}");
    }

    /// <summary>
    /// Counts frames 30 to 119: frames 30 to 59 redraw the layer, the other 60 draw from the kept
    /// one. The first 30 are left out, so that one-time set-up does not count.
    /// </summary>
    [WindowFact]
    public void Drawing_a_frame_allocates_nothing_once_warm()
    {
        long bytes = window.Run(() =>
        {
            var (world, _, mover) = Stage();
            using var w = world;
            var canvas = world.CreateObject("hud").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(W, H);
            var panel = canvas.GameObject.CreateChild("panel").AddComponent<Image>();
            panel.Sprite = new Sprite("p", Solid("p", 32, 32, 40, 40, 80));
            panel.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(W, 120), new Vector2(0.5f, 1));
            var label = panel.GameObject.CreateChild("score").AddComponent<Text>();
            label.Text = "12345";
            label.FontSize = 40;
            label.RectTransform.Stretch();
            // Redrawn every frame at first, so that every path (and its one-time set-up) has run before counting.
            using var r = new WorldRenderer(world.Log) { BackdropRedrawSeconds = 0, StaticLayerMinFrames = 0 };
            long total = 0;
            for (int i = 0; i < 120; i++)
            {
                if (i == 60) r.BackdropRedrawSeconds = 1e6; // then from the kept layer
                // Keeps one item changing, so that direct drawing is measured beside the layer.
                mover.Transform.LocalPosition += new Vector3(0.01f, 0, 0);
                world.RunFrame(1f / 60f);
                Raylib.BeginDrawing();
                // The counter is per thread and the two readings enclose Draw alone, so neither
                // the game step nor the work of other threads adds to the total.
                long before = GC.GetAllocatedBytesForCurrentThread();
                r.Draw(world, W, H);
                long after = GC.GetAllocatedBytesForCurrentThread();
                Raylib.EndDrawing();
                if (i >= 30) total += after - before;
            }
            return total;
        });
        Assert.Equal(0, bytes);
    }
}
