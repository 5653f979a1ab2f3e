/*
 * Fills a world with a fixed picture of play, with constants in place of game state. Build creates
 * the Handles, then BuildStage and BuildHud add their objects and store in it the ones a caller
 * may want to reach; BuildBackground stores nothing. The textures come from DemoArt. On the stage
 * the hit line is y = 0, notes lie at greater y, and smaller z is nearer the camera. SortingOrder
 * settles which stage parts cover which, from the lines at 1 up to the sparks at 8.
 */
using System.Numerics;
using ZV.Platform;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Desktop.Rendering.Demo;

/// <summary>
/// A still game-like scene that exercises every kind of drawing data: a three-lane fretboard along world Y in
/// perspective, note sprites, a held tail and a cross-lane chain as lines, fret-button particles, and a HUD
/// canvas (score, progress, a filled bar, a radial meter, a button and Cyrillic text).
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Indexed by lane, left to right. The loops below run over exactly three lanes, so the array
    /// needs at least three entries.
    /// </summary>
    public static readonly Color[] LaneColors =
    {
        new(0.25f, 0.95f, 0.45f), new(1f, 0.30f, 0.35f), new(0.30f, 0.65f, 1f),
    };

    /// <summary>
    /// World units between lane centres. The board width (3.5) and the fret line ends (±1.65) are
    /// separate constants and do not follow a change here.
    /// </summary>
    public const float LaneSpacing = 1.0f;

    /// <summary>
    /// The fields are null until Build has run, which sets each of them. Particles then holds one
    /// system per lane, in lane order.
    /// </summary>
    public sealed class Handles
    {
        public Camera Camera = null!;
        public Canvas Hud = null!;
        public RichText Score = null!;
        public Image ManiaFill = null!;
        public Image StarMeter = null!;
        public Button Pause = null!;
        public RichText Combo = null!;
        public List<ParticleSystem> Particles = new();
    }

    /// <summary>
    /// Adds new objects on each call and removes none, so a second call on the same world puts a
    /// second scene on top of the first.
    /// </summary>
    public static Handles Build(World world)
    {
        var h = new Handles();
        BuildStage(world, h);
        BuildBackground(world);
        BuildHud(world, h);
        return h;
    }

    /// <summary>
    /// Centres the middle lane on x = 0: lanes 0, 1 and 2 give -1, 0 and 1.
    /// </summary>
    private static float LaneX(int lane) => (lane - 1) * LaneSpacing;

    /// <summary>
    /// Additive drawing brightens what lies behind instead of covering it, which suits the glows,
    /// the tail and the sparks. Each call makes a separate material, so changing one leaves the
    /// others alone.
    /// </summary>
    private static Material Additive(string name) => new(name) { Additive = true };

    private static void BuildStage(World world, Handles h)
    {
        var camGo = world.CreateObject("GameCamera");
        camGo.Tag = "MainCamera";
        // Placed before the hit line and on the negative z side. That is why the stage parts below
        // use small negative z values to lie in front of the board.
        camGo.Transform.LocalPosition = new Vector3(0, -4.6f, -3.3f);
        camGo.Transform.LocalEulerAngles = new Vector3(-69f, 0, 0);
        h.Camera = camGo.AddComponent<Camera>();
        h.Camera.FieldOfView = 62f;
        h.Camera.BackgroundColor = new Color(0.03f, 0.02f, 0.06f);

        var stage = world.CreateObject("Stage");

        var boardTex = DemoArt.Board("board", 256, 512);
        var board = stage.CreateChild("FretBoard");
        var bs = board.AddComponent<SpriteRenderer>();
        // The 256 pixel width becomes 3.5 units and the 512 pixel height 7; the y scale of 4.2
        // below stretches the length to 29.4, close to the 29.5 of the strings.
        bs.Sprite = DemoArt.SpriteOf(boardTex, 256f / 3.5f);
        board.Transform.LocalPosition = new Vector3(0, 10f, 0);
        board.Transform.LocalScale = new Vector3(1, 4.2f, 1);

        var white = new Texture2D("white", 1, 1, rgba: new byte[] { 255, 255, 255, 255 });
        _ = white;

        // Strings along the lanes and fret lines across the board.
        for (int lane = 0; lane < 3; lane++)
        {
            var s = stage.CreateChild("String" + lane).AddComponent<LineRenderer>();
            // The line faces along its object's z axis, so it lies flat on the board like paint
            // instead of turning towards the camera.
            s.Alignment = LineAlignment.TransformZ;
            s.SetPositions(new[] { new Vector3(LaneX(lane), -4.5f, -0.005f), new Vector3(LaneX(lane), 25f, -0.005f) });
            s.StartWidth = s.EndWidth = 0.045f;
            // Fades from 0.75 to 0.05 alpha along the string, so the far end melts into the
            // background.
            s.StartColor = LaneColors[lane].WithAlpha(0.75f);
            s.EndColor = LaneColors[lane].WithAlpha(0.05f);
            s.SortingOrder = 1;
        }
        for (int i = 0; i < 12; i++)
        {
            // Lines fall at y = 1, 3, 5 and so on up to 23, all beyond the hit line.
            float y = 1.0f + i * 2f;
            var f = stage.CreateChild("Fret" + i).AddComponent<LineRenderer>();
            f.Alignment = LineAlignment.TransformZ;
            f.SetPositions(new[] { new Vector3(-1.65f, y, -0.004f), new Vector3(1.65f, y, -0.004f) });
            f.StartWidth = f.EndWidth = 0.035f;
            // Falls with distance from 0.35 for the first line to about 0.03 for the last; it does
            // not reach 0 because i stops at 11.
            var a = 0.35f * (1 - i / 12f);
            f.StartColor = f.EndColor = new Color(0.85f, 0.8f, 1f, a);
            f.SortingOrder = 1;
        }

        // Hit zone glow and fret buttons.
        var glowTex = DemoArt.Glow("glow", 128, 1.6f);
        var zone = stage.CreateChild("HitZone").AddComponent<SpriteRenderer>();
        // The glow is 4.6 units across before scaling; the scale below flattens it to about 5.5 by
        // 1.6, an ellipse lying over the hit line.
        zone.Sprite = DemoArt.SpriteOf(glowTex, 128f / 4.6f);
        zone.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        zone.Transform.LocalScale = new Vector3(1.2f, 0.35f, 1);
        zone.Color = new Color(0.6f, 0.4f, 1f, 0.55f);
        zone.Material = Additive("zone");
        zone.SortingOrder = 2;

        for (int lane = 0; lane < 3; lane++)
        {
            var b = stage.CreateChild("FretButton" + lane);
            b.Transform.LocalPosition = new Vector3(LaneX(lane), 0, -0.02f);
            var sr = b.AddComponent<SpriteRenderer>();
            // Each button is 0.95 units wide, just under the lane spacing, so unscaled neighbours
            // do not touch.
            sr.Sprite = DemoArt.SpriteOf(DemoArt.Ring("ring" + lane, 128, LaneColors[lane]), 128f / 0.95f);
            sr.SortingOrder = 3;
            // Lane 1 is shown as held. The held tail and the looping sparks further down are set
            // to the same lane by hand, so moving the hold means changing all three.
            if (lane == 1)
            {
                var glow = b.CreateChild("Pressed").AddComponent<SpriteRenderer>();
                glow.Sprite = DemoArt.SpriteOf(glowTex, 128f / 1.9f);
                glow.Color = LaneColors[lane].WithAlpha(0.9f);
                glow.Material = Additive("press");
                glow.SortingOrder = 4;
                // Scaling the button also scales its child glow, from 1.9 to about 2.1 units.
                b.Transform.LocalScale = new Vector3(1.12f, 1.12f, 1);
            }
        }

        // Notes: taps, a held note with its tail, and a chain over all three lanes.
        var gems = new Sprite[3];
        // One sprite per lane, shared by that lane's notes, so that adding a note draws no new
        // texture.
        for (int lane = 0; lane < 3; lane++) gems[lane] = DemoArt.SpriteOf(DemoArt.Gem("gem" + lane, 128, LaneColors[lane]), 128f / 0.8f);
        void Note(int lane, float y)
        {
            var n = stage.CreateChild($"Note{lane}_{y}");
            n.Transform.LocalPosition = new Vector3(LaneX(lane), y, -0.05f);
            // Tips the gem out of the board plane, so it is seen less edge-on than the flat lines.
            n.Transform.LocalEulerAngles = new Vector3(-25, 0, 0);
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = gems[lane];
            // Above the tail and the chain (both 5), so a gem covers the line where they meet.
            sr.SortingOrder = 6;
        }
        // Single taps, at heights clear of the held note and chain positions in their own lanes.
        Note(0, 3.0f); Note(2, 4.2f); Note(1, 13.5f); Note(0, 15f); Note(2, 16.5f); Note(1, 19f);

        var tail = stage.CreateChild("HeldTail").AddComponent<LineRenderer>();
        tail.Alignment = LineAlignment.TransformZ;
        // Runs from the hit line to y = 4.4, where the Note call below puts the gem that closes
        // the tail; the two numbers must stay equal.
        tail.SetPositions(new[] { new Vector3(LaneX(1), 0f, -0.03f), new Vector3(LaneX(1), 4.4f, -0.03f) });
        tail.StartWidth = tail.EndWidth = 0.3f;
        tail.StartColor = LaneColors[1].WithAlpha(0.95f);
        tail.EndColor = LaneColors[1].WithAlpha(0.55f);
        tail.Material = Additive("tail");
        tail.SortingOrder = 5;
        Note(1, 4.4f);

        var chain = stage.CreateChild("Chain").AddComponent<LineRenderer>();
        chain.Alignment = LineAlignment.TransformZ;
        // The three points match the lane and y of the three notes placed after the chain. Move a
        // point and its note together, or the line misses the gem.
        chain.SetPositions(new[] { new Vector3(LaneX(0), 6.2f, -0.03f), new Vector3(LaneX(1), 7.5f, -0.03f), new Vector3(LaneX(2), 8.8f, -0.03f) });
        chain.StartWidth = chain.EndWidth = 0.34f;
        chain.StartColor = new Color(1f, 0.85f, 0.35f, 0.9f);
        chain.EndColor = new Color(1f, 0.6f, 1f, 0.9f);
        chain.Material = Additive("chain");
        chain.SortingOrder = 5;
        Note(0, 6.2f); Note(1, 7.5f); Note(2, 8.8f);

        // Sparks from the held button and a burst on a hit.
        for (int lane = 0; lane < 3; lane += 1)
        {
            var pgo = stage.CreateChild("Sparks" + lane);
            pgo.Transform.LocalPosition = new Vector3(LaneX(lane), 0.05f, -0.1f);
            // Turning +Z by -2.84 radians about X gives roughly (0, 0.30, -0.96): mostly along
            // negative z, with a slight lean towards greater y.
            pgo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -2.84f); // local +Z towards the camera, a little up the board
            var ps = pgo.AddComponent<ParticleSystem>();
            ps.Material = Additive("sparks" + lane);
            ps.StartColor = Color.Lerp(LaneColors[lane], Color.White, 0.35f);
            // Ends in the lane colour with alpha 0, so sparks fade out instead of vanishing at the
            // end of their life.
            ps.EndColor = LaneColors[lane].WithAlpha(0);
            ps.StartSize = 0.16f;
            // A factor on the start size, so a spark shrinks from 0.16 to about 0.05.
            ps.EndSizeFactor = 0.3f;
            ps.StartSpeed = 3.2f;
            ps.StartSpeedRandomness = 0.6f;
            ps.StartLifetime = 0.55f;
            ps.StartLifetimeRandomness = 0.4f;
            ps.ShapeAngle = 28f;
            ps.ShapeRadius = 0.25f;
            // Pulls along positive z, against the launch direction, so the sparks arc back towards
            // the board.
            ps.Gravity = new Vector3(0, 0, 5f);
            // Lane 1 emits a steady 90 per second and loops. Lane 0 has no rate and fires one
            // burst of 40. Lane 2 gets a burst of 0 and so shows nothing, but it still has a
            // system, which keeps the index in Particles equal to the lane.
            ps.EmissionRate = lane == 1 ? 90f : 0f;
            if (lane != 1) ps.Bursts.Add(new ParticleBurst(0f, lane == 0 ? 40 : 0));
            ps.Duration = lane == 1 ? 1f : 0.4f;
            ps.Loop = lane == 1;
            ps.SortingOrder = 8;
            ps.PlayOnAwake = true;
            // A fixed seed per lane (7, 8, 9) gives each system its own repeatable pattern, which
            // helps when comparing saved pictures.
            ps.Seed = 7 + lane;
            h.Particles.Add(ps);
        }
    }

    private static void BuildBackground(World world)
    {
        var go = world.CreateObject("Background");
        var c = go.AddComponent<Canvas>();
        // Puts this canvas behind the stage. The HUD canvas leaves the flag unset and has the
        // higher sorting order.
        c.RenderBeforeWorld = true;
        c.SortingOrder = -10;
        c.MatchWidthOrHeight = 0.5f;
        var bg = go.CreateChild("Gradient").AddComponent<Image>();
        bg.RectTransform.Stretch();
        bg.Sprite = DemoArt.SpriteOf(DemoArt.Gradient("bg", new Color(0.16f, 0.05f, 0.26f), new Color(0.01f, 0.01f, 0.03f)));
        // Decoration only, so it is kept out of pointer hits; the spots below do the same.
        bg.RaycastTarget = false;
        var glow = DemoArt.SpriteOf(DemoArt.Glow("spot", 128, 2.2f));
        for (int i = 0; i < 2; i++)
        {
            var s = go.CreateChild("Spot" + i).AddComponent<Image>();
            s.Sprite = glow;
            // Anchored to the top left corner for i = 0 and the top right for i = 1, then pushed
            // 120 outwards and upwards. The centre lies beyond the corner and only part of the
            // 1100 wide glow shows.
            s.RectTransform.Place(new Vector2(i, 1), new Vector2(i == 0 ? -120 : 120, 120), new Vector2(1100, 1100), new Vector2(0.5f, 0.5f));
            s.Color = i == 0 ? new Color(0.9f, 0.3f, 1f, 0.45f) : new Color(0.3f, 0.6f, 1f, 0.4f);
            s.Material = Additive("spot");
            s.RaycastTarget = false;
        }
    }

    private static void BuildHud(World world, Handles h)
    {
        var go = world.CreateObject("HUD");
        var canvas = h.Hud = go.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        canvas.MatchWidthOrHeight = 0.5f;
        var underlay = new Material("HudFont") ;
        // One material shared by the score, the progress and the combo text; a change to it shows
        // in all three.
        underlay.SetColor("_UnderlayColor", new Color(0, 0, 0, 0.6f));

        var top = go.CreateChild("TopPanel").AddComponent<Image>();
        top.Sprite = DemoArt.SpriteOf(DemoArt.Panel("toppanel", 256, 96, 36, new Color(0.12f, 0.08f, 0.22f, 0.92f), new Color(0.05f, 0.03f, 0.10f, 0.92f), new Color(0.62f, 0.45f, 1f, 0.9f), 3));
        top.Type = ImageType.Sliced;
        // The slice border is wider than the panel's corner radius of 36, so the rounded corners
        // stay in the unstretched part.
        top.Border = new Vector4(40, 40, 40, 40);
        top.RectTransform.AnchorMin = new Vector2(0, 1);
        top.RectTransform.AnchorMax = new Vector2(1, 1);
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        top.RectTransform.AnchoredPosition = new Vector2(0, -24);
        // The anchors span the full width, so -48 leaves a margin of 24 on each side, while 250 is
        // the real height because both anchors share the same y.
        top.RectTransform.SizeDelta = new Vector2(-48, 250);

        var label = top.GameObject.CreateChild("ScoreLabel").AddComponent<Text>();
        label.Text = "SCORE";
        label.FontSize = 30;
        label.Bold = true;
        label.Color = new Color(0.75f, 0.68f, 1f, 0.9f);
        label.RectTransform.Place(new Vector2(0, 1), new Vector2(44, -26), new Vector2(400, 40));

        var score = h.Score = top.GameObject.CreateChild("Score").AddComponent<RichText>();
        score.Text = "<b>1 234 560</b>";
        score.FontSize = 78;
        score.FontMaterial = underlay;
        score.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -62), new Vector2(620, 96));

        var prog = top.GameObject.CreateChild("Progress").AddComponent<RichText>();
        prog.Text = "<b>42%</b>";
        prog.FontSize = 46;
        prog.Alignment = TextAnchor.MiddleCenter;
        prog.FontMaterial = underlay;
        // Same anchor, offset and pivot as the two meter images below, which centres the
        // percentage in the ring. Move all three together.
        prog.RectTransform.Place(new Vector2(1, 1), new Vector2(-250, -70), new Vector2(130, 130), new Vector2(0.5f, 0.5f));

        var ringTex = DemoArt.Ring("meter", 128, new Color(1f, 0.82f, 0.3f));
        var meterBg = top.GameObject.CreateChild("StarMeterBg").AddComponent<Image>();
        meterBg.Sprite = DemoArt.SpriteOf(ringTex);
        // A faint copy of the full ring, so the part the meter has not filled stays visible.
        meterBg.Color = new Color(1, 1, 1, 0.18f);
        meterBg.RectTransform.Place(new Vector2(1, 1), new Vector2(-250, -70), new Vector2(140, 140), new Vector2(0.5f, 0.5f));
        meterBg.RaycastTarget = false;
        prog.Transform.SetAsLastSibling();
        var meter = h.StarMeter = top.GameObject.CreateChild("StarMeter").AddComponent<Image>();
        meter.Sprite = DemoArt.SpriteOf(ringTex);
        meter.Type = ImageType.Filled;
        meter.FillMethod = FillMethod.Radial360;
        meter.FillOrigin = 2;
        // Shows 65% of the circle, an arc of 234 degrees. The value is separate from the 42%
        // written inside the ring.
        meter.FillAmount = 0.65f;
        meter.RectTransform.Place(new Vector2(1, 1), new Vector2(-250, -70), new Vector2(140, 140), new Vector2(0.5f, 0.5f));
        meter.RaycastTarget = false;
        // The meter was added after the text and would be drawn over it; this puts the text last
        // again, so it must come after the meter is created.
        prog.Transform.SetAsLastSibling();

        // The mania bar: a frame and a horizontally filled bar.
        var frame = top.GameObject.CreateChild("ManiaFrame").AddComponent<Image>();
        frame.Sprite = DemoArt.SpriteOf(DemoArt.Panel("barframe", 256, 40, 19, new Color(0.02f, 0.02f, 0.05f, 0.95f), new Color(0.06f, 0.05f, 0.1f, 0.95f), new Color(0.55f, 0.45f, 0.9f, 1f), 2.5f));
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(20, 20, 20, 20);
        frame.RectTransform.Place(new Vector2(0, 0), new Vector2(40, 34), new Vector2(640, 44));
        // A child of the frame, so it moves with it and takes its size from it.
        var fill = h.ManiaFill = frame.GameObject.CreateChild("Fill").AddComponent<Image>();
        fill.Sprite = DemoArt.SpriteOf(DemoArt.BarFill("barfill", 256, 32, new Color(0.2f, 0.95f, 0.5f), new Color(1f, 0.9f, 0.25f)));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.72f;
        fill.RectTransform.Stretch();
        // Relative to the stretched size: 10 less each way, or 630 by 34 inside the 640 by 44
        // frame, which leaves the border visible.
        fill.RectTransform.SizeDelta = new Vector2(-10, -10);

        // Pause button.
        var btnImg = top.GameObject.CreateChild("PauseButton").AddComponent<Image>();
        btnImg.Sprite = DemoArt.SpriteOf(DemoArt.Panel("btn", 96, 96, 30, new Color(0.45f, 0.3f, 0.9f), new Color(0.25f, 0.15f, 0.6f), new Color(0.85f, 0.75f, 1f), 3));
        btnImg.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 120));
        // Sits on the same object as the panel image. Unlike the meter images, that one does not
        // turn RaycastTarget off, since the button has to receive the pointer.
        h.Pause = btnImg.GameObject.AddComponent<Button>();
        var bars = btnImg.GameObject.CreateChild("Icon").AddComponent<Text>();
        bars.Text = "II";
        bars.Bold = true;
        bars.FontSize = 56;
        bars.Alignment = TextAnchor.MiddleCenter;
        bars.RectTransform.Stretch();

        // Combo pop-up with Cyrillic text.
        var combo = h.Combo = go.CreateChild("Combo").AddComponent<RichText>();
        // The second line is relative to FontSize: 70% of 96 is about 67.
        combo.Text = "<color=#FFD54A><b>Отлично!</b></color>\n<size=70%>Комбо ×24</size>";
        combo.FontSize = 96;
        combo.Alignment = TextAnchor.MiddleCenter;
        combo.FontMaterial = underlay;
        combo.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 380), new Vector2(900, 260), new Vector2(0.5f, 0.5f));
        combo.Transform.LocalScale = new Vector3(1.05f, 1.05f, 1);
    }
}
