/*
 * Assembles the playing scene in code: the board and its camera rig, the engine and input, the
 * stage behind and the HUD in front. Register files a builder under the scene's name; when it
 * runs, Build creates the objects section by section, wires each into the controllers that use it,
 * and last stores the resulting Parts under the scene, where Of finds them. Later sections read
 * objects made by earlier ones, so the sections can't be reordered freely. Notes, fret lines, the
 * coin doubler and the continue popup are handed over as templates whose lambdas fill in an
 * object. The options object supplies texts, accent colour and autoplay settings.
 */
using ZV.Engine.Config;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>Options of the game scene's layout.</summary>
public sealed class GameSceneLayoutOptions
{
    /// <summary>The autoplayer hits the notes.</summary>
    public bool Autoplay;
    /// <summary>With <see cref="Autoplay"/>: presses this many seconds after the music is heard (null: on the notes).</summary>
    public double? AutoplayLateSeconds;
    /// <summary>
    /// Passed unchanged to the autoplayer's spreadSeconds by Build, whether or not Autoplay is on;
    /// it stays 0 unless the caller sets it.
    /// </summary>
    public double AutoplaySpreadSeconds;
    /// <summary>Language of the combo pop-up art.</summary>
    public string Language = "en";
    /// <summary>The skin (0 classic, 1 evolution, 2 gold, 3 powerful): the colour of the countdown.</summary>
    public int Skin;
    /// <summary>The text of a language key; null, or an empty answer, keeps the English built in.</summary>
    public Func<string, string?>? Text;

    /// <summary>The text of <paramref name="key"/> in the player's language, else <paramref name="english"/>.</summary>
    public string T(string key, string english) => Text?.Invoke(key) is { Length: > 0 } s ? s : english;

    /// <summary>The main colour of each skin's art.</summary>
    public static readonly Color[] SkinAccents =
    {
        new(1f, 0.45f, 0.3f, 1), new(0.35f, 0.85f, 1f, 1), new(1f, 0.82f, 0.3f, 1), new(0.95f, 0.35f, 1f, 1),
    };

    /// <summary>
    /// The 4 in the range test has to match the length of SkinAccents. Skin 2 gives the gold (1,
    /// 0.82, 0.3); -1 or 4 falls back to entry 0 instead of throwing. The value is worked out on
    /// each read, so a changed Skin shows in the next build.
    /// </summary>
    public Color Accent => SkinAccents[Skin is >= 0 and < 4 ? Skin : 0];
}

/// <summary>
/// The game scene: fretboard along world Y with three lanes, the camera rig that travels along it, notes
/// container, fret buttons with their particles, fret lines, stage lights and the HUD. Everything the
/// controllers need is set on their fields here.
/// </summary>
public static class GameSceneLayout
{
    /// <summary>
    /// Distance between the centres of neighbouring lanes: through LaneX they lie at -1.3, 0 and
    /// 1.3.
    /// </summary>
    public const float LaneSpacing = 1.3f;
    /// <summary>
    /// Half the board's width, measured from the middle lane. The outer lanes lie at 1.3, which
    /// leaves 0.8 of board beyond their centres; widening the lanes means checking this too.
    /// </summary>
    public const float BoardHalfWidth = 2.1f;
    /// <summary>
    /// Reaches the drawn board only through BoardFarEnd. With the ends at -1.5 and 87 the visible
    /// board is 88.5 long, not 90.
    /// </summary>
    public const float BoardLength = 90f;
    /// <summary>Near end of the board, below the buttons' line: in view under the buttons on landscape windows.</summary>
    public const float BoardNearEnd = -1.5f;
    /// <summary>
    /// 90 - 3 = 87, measured like BoardNearEnd along the rig's Y from the hit line at 0. The board
    /// sprite and the lane lines both end here.
    /// </summary>
    private const float BoardFarEnd = BoardLength - 3f;
    /// <summary>
    /// Angle between the line of sight and the board's plane. Build turns the camera and the flames
    /// by the remaining 90 - 36 = 54 degrees, so both follow a change made here.
    /// </summary>
    public const float CameraTiltDegrees = 36f;
    /// <summary>Notes lean this far up from the board towards the camera.</summary>
    public const float NoteLeanDegrees = 35f;

    /// <summary>Everything a caller may want to reach after building (tests, the launcher).</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! initialisers only quiet the compiler. Build fills the fields as it goes and
        /// hands the object out when it has finished, so readers of a returned Parts needn't test
        /// them for null.
        /// </summary>
        public GameEngine Engine = null!;
        public UIController UI = null!;
        public GameSceneInstaller Installer = null!;
        public GameInputChecker InputChecker = null!;
        public AutoPlayController AutoPlay = null!;
        public Camera Camera = null!;
        public CameraCenter CameraCenter = null!;
        public GameObject CameraRig = null!;
        /// <summary>
        /// Indexed by lane number, 0 to 2, the same index as the strings and the touch areas. Keep
        /// the three in step, since a lane number is all that ties a touch to its button and its
        /// string.
        /// </summary>
        public ButtonControllerScript[] Buttons = new ButtonControllerScript[3];
        public GameObject[] TouchAreas = new GameObject[3];
        public GameObject PausePanel = null!;
        public Button PauseButton = null!;
        public CountdownAnimationController Countdown = null!;
        public CustomSlider ManiaSlider = null!;
        public CoinsIndicatorController CoinsIndicator = null!;
        public ZV.Game.Economy.MoreCoinsPopupController MoreCoinsPopup = null!;
        /// <summary>
        /// A second popup of the same type as MoreCoinsPopup. This one goes to the coin doubler,
        /// the other to the coins indicator, so each has its own message and state.
        /// </summary>
        public ZV.Game.Economy.MoreCoinsPopupController DuplicatePopup = null!;
        public EffectsController Effects = null!;
        public StageController Stage = null!;
        public Canvas Hud = null!;
    }

    /// <summary>
    /// Keyed weakly by the scene. Parts refers back to objects of that scene, which would keep it
    /// alive in an ordinary dictionary; here the entry goes once nothing else holds the scene.
    /// </summary>
    private static readonly ConditionalWeakTableCache<Scene, Parts> Built = new();

    /// <summary>The parts of a built game scene.</summary>
    public static Parts? Of(Scene scene) => Built.Get(scene);

    /// <summary>Registers the "GameScene" builder with the world's scene manager.</summary>
    public static void Register(World world, GameSceneLayoutOptions? options = null)
    {
        // Resolved once and captured by the builder below. Each build reads the fields of this
        // same object, so a caller who keeps a reference can change the language or skin between
        // two loads without registering again.
        var o = options ?? new GameSceneLayoutOptions();
        world.Scenes.Register(Consts.Scenes.GameScene, scene => Build(scene, o));
    }

    /// <summary>
    /// Runs top to bottom with no error handling: an exception leaves a half-built scene and no new
    /// entry in Built. The locals show the dependencies. The flame animator and the stage lights
    /// feed the effects controller, the mania slider feeds the countdown, and the duplicate popup
    /// feeds the doubler's template, so each has to be made before its reader.
    /// </summary>
    public static Parts Build(Scene scene, GameSceneLayoutOptions options)
    {
        var p = new Parts();

        // ---- wiring ----
        var ctxGo = scene.CreateObject("SceneContext");
        var ctx = ctxGo.AddComponent<SceneContext>();
        // Added early, but not complete yet. The note templates follow at once, while the
        // doubler's parent and the doubler and continue templates are set near the end of Build,
        // when their slot and popup exist.
        var installer = ctxGo.AddComponent<GameSceneInstaller>();
        ctx.Installers.Add(installer);
        p.Installer = installer;
        installer.noteNormalTemplate = NoteTemplate("NoteNormal", NoteKind.Normal);
        installer.noteLargeTemplate = NoteTemplate("NoteLarge", NoteKind.Large);
        installer.noteConnectedTemplate = NoteTemplate("NoteConnected", NoteKind.Connected);

        // ---- fretboard, lanes and notes container ----
        var mastilGo = scene.CreateObject("Mastil");
        var mastil = mastilGo.AddComponent<BaseMastil>();
        // One string per lane, in lane order. The fret buttons get the same number as stringIndex,
        // so this array may not be reordered on its own.
        mastil.Strings = new BaseString[3];
        for (int i = 0; i < 3; i++)
        {
            var s = mastilGo.CreateChild("String" + i);
            s.Transform.LocalPosition = new Vector3(LaneX(i), 0, 0);
            mastil.Strings[i] = s.AddComponent<BaseString>();
        }
        // A root object of its own, not a child of the rig. The rig moves and the container
        // doesn't follow it, which is what makes the notes come towards the buttons.
        var notesContainer = scene.CreateObject("NotesContainer");

        // ---- camera rig: moves along Y with the song; holds the camera, the board visuals and the buttons ----
        var rig = scene.CreateObject("GameCamera");
        // Parent of all that must stay fixed on the screen while the song runs: camera, board,
        // lane lines, hit line, flames and fret buttons. The engine receives it as camToMove, so
        // moving this one object carries them together.
        p.CameraRig = rig;
        var camGo = rig.CreateChild("Camera");
        camGo.Tag = "MainCamera";
        // A turn of -54 degrees about X takes the +Z axis to about (0, 0.81, 0.59): forward along
        // the board and 36 degrees into it. Seen from (0, -6, -5), that line meets the board's
        // plane near y = 0.9, just past the hit line.
        camGo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(90f - CameraTiltDegrees) * MathF.PI / 180f);
        camGo.Transform.LocalPosition = new Vector3(0, -6f, -5f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 400f;
        cam.BackgroundColor = new Color(0.03f, 0.02f, 0.07f, 1);
        var left = rig.CreateChild("LeftBound");
        // The two bounds stand 0.15 outside the board's edges, at x = -2.25 and 2.25, and 0.9
        // before the hit line. They are empty markers, read only through CameraCenter, and as
        // children of the rig they travel with the camera.
        left.Transform.LocalPosition = new Vector3(-BoardHalfWidth - 0.15f, -0.9f, 0);
        var right = rig.CreateChild("RightBound");
        right.Transform.LocalPosition = new Vector3(BoardHalfWidth + 0.15f, -0.9f, 0);
        var center = camGo.AddComponent<CameraCenter>();
        center.cam = cam;
        center.LeftBound = left.Transform;
        center.RightBound = right.Transform;
        p.Camera = cam;
        p.CameraCenter = center;

        var board = rig.CreateChild("Board");
        // Placed by its centre: (-1.5 + 87) / 2 = 42.75, with a scale of 4.2 by 88.5 below. The
        // camera is on the negative Z side, so 0.05 puts the board behind the lane lines (0.03),
        // the hit line (0.02), the buttons (-0.02) and the notes (-0.04).
        board.Transform.LocalPosition = new Vector3(0, (BoardNearEnd + BoardFarEnd) / 2, 0.05f);
        board.Transform.LocalScale = new Vector3(BoardHalfWidth * 2, BoardFarEnd - BoardNearEnd, 1);
        var boardSr = board.AddComponent<SpriteRenderer>();
        boardSr.Sprite = GameSceneArt.Board("board");
        // Lowest of the sorting orders on the board. Going up: lane lines -8, hit line -7, fret
        // lines -6, note tails 4, buttons 5, notes 10, press flash 12, particles 15, flames 20. A
        // new piece needs a number that fits into this ladder.
        boardSr.SortingOrder = -10;
        for (int i = 0; i < 3; i++)
        {
            var str = rig.CreateChild("StringLine" + i);
            str.Transform.LocalPosition = new Vector3(LaneX(i), 0, 0.03f);
            var lr = str.AddComponent<LineRenderer>();
            // The points are relative to the line's own object, so the line travels with the rig.
            // In world space it would stay behind as soon as the rig moves.
            lr.UseWorldSpace = false;
            lr.Alignment = LineAlignment.TransformZ;
            lr.SetPositions(new[] { new Vector3(0, BoardNearEnd, 0), new Vector3(0, BoardFarEnd, 0) });
            lr.StartWidth = lr.EndWidth = 0.05f;
            lr.StartColor = lr.EndColor = new Color(0.8f, 0.8f, 0.95f, 0.45f);
            lr.SortingOrder = -8;
        }
        // Hit line across the buttons.
        var hitLine = rig.CreateChild("HitLine");
        hitLine.Transform.LocalPosition = new Vector3(0, 0, 0.02f);
        var hl = hitLine.AddComponent<LineRenderer>();
        hl.UseWorldSpace = false;
        hl.Alignment = LineAlignment.TransformZ;
        hl.SetPositions(new[] { new Vector3(-BoardHalfWidth, 0, 0), new Vector3(BoardHalfWidth, 0, 0) });
        hl.StartWidth = hl.EndWidth = 0.08f;
        hl.StartColor = hl.EndColor = new Color(1, 1, 1, 0.35f);
        hl.SortingOrder = -7;

        var flames = rig.CreateChild("UI").CreateChild("FretBoardBg").CreateChild("Flames");
        flames.Transform.LocalPosition = new Vector3(0, 1.2f, -0.2f);
        // The same turn as the camera's, so the glow stands square to the view; left flat on the
        // board, it would look squashed.
        flames.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(90f - CameraTiltDegrees) * MathF.PI / 180f);
        flames.Transform.LocalScale = new Vector3(5.5f, 2.6f, 1);
        var flameSr = flames.AddComponent<SpriteRenderer>();
        flameSr.Sprite = GameSceneArt.Glow("glow");
        // Alpha 0 keeps the flames unseen until one of the clips raises it. Those clips animate
        // alpha only, so the orange set here stays the colour of the fire.
        flameSr.Color = new Color(1f, 0.45f, 0.1f, 0f);
        flameSr.Material = new Material("Flames") { Additive = true };
        flameSr.SortingOrder = 20;
        var flameAnim = flames.AddComponent<Animator>();
        FlameClips(flameAnim);

        // Fret buttons at the hit line.
        for (int i = 0; i < 3; i++) p.Buttons[i] = FretButton(rig, i);

        // ---- engine and input ----
        var engineGo = scene.CreateObject("GameEngine");
        var engine = engineGo.AddComponent<GameEngine>();
        engine.mastil = mastil;
        engine.notesContainer = notesContainer;
        // Gives the engine the rig itself and not just the camera; with the camera alone, the
        // board and the buttons would be left behind.
        engine.camToMove = rig;
        p.Engine = engine;
        p.InputChecker = engineGo.AddComponent<GameInputChecker>();
        engineGo.AddComponent<GameUIInput>();
        var frets = engineGo.AddComponent<FretsSpawner>();
        frets.m_FretTemplate = FretTemplate();
        p.AutoPlay = engineGo.AddComponent<AutoPlayController>();
        // The autoplayer is added in every game and this flag alone says whether it plays, so
        // p.AutoPlay is there for callers in both cases.
        p.AutoPlay.m_isActive = options.Autoplay;
        p.AutoPlay.lateSeconds = options.AutoplayLateSeconds;
        p.AutoPlay.spreadSeconds = options.AutoplaySpreadSeconds;
        engineGo.AddComponent<RunSummaryRecorder>().engine = engine;

        // ---- stage behind the board ----
        var bg = Canvas(scene, "StageCanvas", -10, renderBeforeWorld: true);
        var bgCol = Ui(bg.GameObject, "Backdrop").Stretch().GameObject;
        bgCol.AddComponent<Image>().Sprite = GameSceneArt.Panel("backdrop", new Color(0.02f, 0.01f, 0.06f, 1), new Color(0.16f, 0.05f, 0.22f, 1), 8, 64, 0.01f);
        var stars = Ui(bg.GameObject, "Stars").Stretch().GameObject;
        var starsImg = stars.AddComponent<Image>();
        starsImg.Sprite = StarField();
        starsImg.Color = new Color(1, 1, 1, 0.55f);
        var starsAnim = stars.AddComponent<Animator>();
        // Moves the star image down 120 units in 20 seconds, that is 6 units a second, and
        // repeats.
        starsAnim.AddClip(new AnimationClip("Drift", loop: true).Track("", AnimProperty.PositionY, (0f, 0f), (20f, -120f)));
        stars.AddComponent<StarsBgAnimator>().m_Animator = starsAnim;

        for (int side = 0; side < 2; side++) StageWing(bg, side == 0 ? -1 : 1, options.Accent);

        // Filled left first, then right. The effects controller is wired from entries 0 and 1 by
        // position, so the order of the loop below decides which light flashes on which side.
        var effectsHolder = new List<(Image img, Animator anim)>();
        for (int side = 0; side < 2; side++)
        {
            var l = Ui(bg.GameObject, side == 0 ? "LightLeft" : "LightRight")
                .Place(new Vector2(side == 0 ? 0 : 1, 0.62f), Vector2.Zero, new Vector2(900, 1400), new Vector2(0.5f, 0.5f)).GameObject;
            var img = l.AddComponent<Image>();
            img.Sprite = GameSceneArt.Glow("glow");
            img.Material = new Material("Light") { Additive = true };
            var anim = l.AddComponent<Animator>();
            LightClips(anim);
            effectsHolder.Add((img, anim));
        }

        var stageGo = scene.CreateObject("Stage");
        var stage = stageGo.AddComponent<StageController>();
        // The lights only flash on the events: a frame later is fine, and the analysis leaves the main thread.
        stageGo.AddComponent<BeatDetector>().Background = true;
        stage.focusColors = new List<Color> { new(1f, 0.3f, 0.6f, 1), new(0.3f, 0.6f, 1f, 1), new(1f, 0.85f, 0.3f, 1), new(0.5f, 1f, 0.6f, 1) };
        // The last argument says whether the light starts active. Only the two focus lights do;
        // the flares, the vertical light and the lightning are created inactive and handed to the
        // stage controller in that state.
        stage.leftfocus = StageLight(bg, "LeftFocus", new Vector2(0.15f, 0.95f), new Vector2(520, 900), new Color(1, 1, 1, 0.45f), true);
        stage.rightfocus = StageLight(bg, "RightFocus", new Vector2(0.85f, 0.95f), new Vector2(520, 900), new Color(1, 1, 1, 0.45f), true);
        stage.pinkflare = StageLight(bg, "PinkFlare", new Vector2(0.5f, 0.9f), new Vector2(1200, 500), new Color(1f, 0.3f, 0.7f, 0.35f), false);
        stage.blueflare = StageLight(bg, "BlueFlare", new Vector2(0.5f, 0.75f), new Vector2(1400, 600), new Color(0.3f, 0.5f, 1f, 0.35f), false);
        stage.vlight = StageLight(bg, "VLight", new Vector2(0.5f, 1f), new Vector2(700, 1300), new Color(1f, 1f, 1f, 0.22f), false);
        stage.lightning = StageLight(bg, "Lightning", new Vector2(0.5f, 0.85f), new Vector2(1800, 300), new Color(0.8f, 0.9f, 1f, 0.4f), false);
        p.Stage = stage;

        // ---- HUD ----
        var hud = Canvas(scene, "HUD", 10, renderBeforeWorld: false);
        p.Hud = hud;
        var column = Ui(hud.GameObject, "Column").Stretch().GameObject;
        // What hangs below this object, from the score to the popups, is laid out inside the
        // portrait column. The two WindowFill shades are the pieces meant to reach beyond it.
        column.AddComponent<PortraitColumn>();

        var uiGo = Ui(column, "UIController").Stretch().GameObject;
        var ui = uiGo.AddComponent<UIController>();
        var effects = uiGo.AddComponent<EffectsController>();
        // Joins three places: two lights from the stage canvas, the flames from the camera rig,
        // and this controller on the HUD. The lights and flames have to exist by now, which is why
        // the HUD is built after them.
        effects.imgLightLeft = effectsHolder[0].img;
        effects.animLeftLight = effectsHolder[0].anim;
        effects.imgLightRight = effectsHolder[1].img;
        effects.animRightLight = effectsHolder[1].anim;
        effects.animFire = flameAnim;
        ui.effectsController = effects;
        p.UI = ui;
        p.Effects = effects;

        // Touch areas over the fret buttons (bottom of the screen), one third each.
        for (int i = 0; i < 3; i++)
        {
            var area = Ui(uiGo, "FretTouch" + i);
            // The anchors alone set the area: lane 1 spans x from 1/3 to 2/3 and the lowest 30% of
            // the height. SizeDelta and AnchoredPosition are zeroed below so that nothing is added
            // to that, and neighbouring areas meet without a gap.
            area.AnchorMin = new Vector2(i / 3f, 0);
            area.AnchorMax = new Vector2((i + 1) / 3f, 0.3f);
            area.Pivot = new Vector2(0.5f, 0.5f);
            area.SizeDelta = Vector2.Zero;
            area.AnchoredPosition = Vector2.Zero;
            // Fully transparent. It draws nothing and is there to give the pointer something to
            // hit.
            area.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
            var ptr = area.GameObject.AddComponent<FretButtonPointer>();
            ptr.lane = i;
            p.TouchAreas[i] = area.GameObject;
        }
        var fretKeys = uiGo.AddComponent<FretKeyBindings>();
        // Keys act on the same objects as touches, in lane order, so both ways of playing go
        // through the same touch areas. The cast only changes the element type to the nullable one
        // of the field.
        fretKeys.targets = p.TouchAreas.Cast<GameObject?>().ToArray();
        // Player options (mirrored lanes, lane colours) before anything reads the lanes.
        PlayerOptionsDriver.Add(uiGo, mastil.Strings.Select(x => x.Transform).Concat(p.Buttons.Select(b => b.Transform)), p.TouchAreas, fretKeys, p.Buttons);

        // Top bar: frame with three wells (score, progress, pause) and the mania bar below them.
        var top = Ui(uiGo, "GameHud").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 240), new Vector2(0.5f, 1));
        var topImg = top.GameObject.AddComponent<Image>();
        topImg.Sprite = GameSceneArt.Panel("gen_hud", new Color(0.10f, 0.09f, 0.18f, 0.92f), new Color(0.04f, 0.03f, 0.08f, 0.92f));
        // The frame is decoration. Left as a raycast target, it would take taps across the whole
        // top of the column.
        topImg.RaycastTarget = false;
        ui.m_ImgGameHud = topImg;
        var scoreWell = Ui(top.GameObject, "ScoreWell").Place(new Vector2(0, 1), new Vector2(165, -78), new Vector2(240, 70), new Vector2(0.5f, 0.5f));
        var scoreText = Label(scoreWell.GameObject, "Score", "0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 70), 54, TextAnchor.MiddleCenter, Color.White, bold: true);
        scoreText.BestFit = true; // a long score shrinks inside its well
        ui.txtScoreCounter = scoreText;
        var progressWell = Ui(top.GameObject, "ProgressWell").Place(new Vector2(0, 1), new Vector2(540, -78), new Vector2(400, 90), new Vector2(0.5f, 0.5f));
        ui.txtProgressCounter = Label(progressWell.GameObject, "Progress", "0%", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 90), 64, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f, 1), bold: true);
        // Each well says what it shows, on a tab across its upper edge.
        Tab(scoreWell.GameObject, "ScoreCaption", options.T("HudScore", "SCORE"), options.Accent);
        Tab(progressWell.GameObject, "ProgressCaption", options.T("HudSong", "SONG"), options.Accent);

        var pauseBtn = Ui(top.GameObject, "PauseButton").Place(new Vector2(0, 1), new Vector2(915, -78), new Vector2(240, 74), new Vector2(0.5f, 0.5f));
        var pauseImg = pauseBtn.GameObject.AddComponent<Image>();
        pauseImg.Color = new Color(1, 1, 1, 0.001f); // the well is the button; the image only takes the taps
        Label(pauseBtn.GameObject, "Icon", "II", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 74), 54, TextAnchor.MiddleCenter, new Color(0.85f, 0.85f, 1f, 1), bold: true);
        p.PauseButton = pauseBtn.GameObject.AddComponent<Button>();
        p.PauseButton.TargetGraphic = pauseImg;
        // The panel's Resume button calls this same method, so it has to serve both for pausing
        // and for going on.
        p.PauseButton.OnClick.AddListener(ui.OnPauseButton);

        // The mania bar is the player's life: named at its left end, where the song is lost when it runs out.
        var barBack = Ui(top.GameObject, "ManiaBarBack").Place(new Vector2(0.5f, 1), new Vector2(50, -166), new Vector2(800, 30), new Vector2(0.5f, 0.5f));
        Label(top.GameObject, "LifeCaption", options.T("HudLife", "LIFE"), new Vector2(0, 1), new Vector2(95, -148), new Vector2(92, 36), 28,
            TextAnchor.MiddleLeft, new Color(1f, 0.62f, 0.55f, 1), bold: true, fit: true);
        barBack.GameObject.AddComponent<Image>().Sprite = GameSceneArt.Panel("bar_back", new Color(0.02f, 0.02f, 0.04f, 1), new Color(0.08f, 0.08f, 0.12f, 1), 32, 16, 0.45f);
        var barFill = Ui(barBack.GameObject, "ManiaBar").Stretch();
        // On a stretched rectangle a negative size insets it: 6 units less each way leave a rim of
        // 3 around the fill, through which the dark backing shows.
        barFill.SizeDelta = new Vector2(-6, -6);
        var fillImg = barFill.GameObject.AddComponent<Image>();
        fillImg.Sprite = GameSceneArt.Bar("gen_mania", new Color(0.95f, 0.2f, 0.2f, 1), new Color(1f, 0.75f, 0.2f, 1));
        // Filled mode lets the amount cut the image from one side, so the colour gradient isn't
        // squeezed as life drops. The wiring below runs from CustomSlider to ImageFillSlider to
        // this image; the UI controller gets the image and the slider.
        fillImg.Type = ImageType.Filled;
        fillImg.FillMethod = FillMethod.Horizontal;
        ui.m_ImgBarMania = fillImg;
        var sliderView = barFill.GameObject.AddComponent<ImageFillSlider>();
        sliderView.fill = fillImg;
        var mania = barFill.GameObject.AddComponent<CustomSlider>();
        mania.slider = sliderView;
        mania.speed = 6f;
        ui.maniaSlider = mania;
        p.ManiaSlider = mania;

        // Star meter on the right edge.
        var meterGo = Ui(uiGo, "StarMeter").Place(new Vector2(1, 0.62f), new Vector2(-30, 0), new Vector2(70, 560), new Vector2(1, 0.5f)).GameObject;
        // Hidden by alpha and not by deactivating, since the Show and Hide clips below animate
        // this group's alpha.
        meterGo.AddComponent<CanvasGroup>().Alpha = 0;
        var meter = meterGo.AddComponent<SpecialModeBarController>();
        // Five entries here, in imgPicks, in the view's segments and in the loop below. Change the
        // count in all four together.
        meter.recPicks = new float[] { 1, 1, 1, 1, 1 };
        meter.imgPicks = new Sprite?[5];
        var meterAnim = meterGo.AddComponent<Animator>();
        meterAnim.AddClip(new AnimationClip("Hidden").Track("", AnimProperty.Alpha, (0f, 0f)));
        meterAnim.AddClip(new AnimationClip("Show").Track("", AnimProperty.Alpha, (0f, 0f), (0.25f, 1f)));
        meterAnim.AddClip(new AnimationClip("Hide").Track("", AnimProperty.Alpha, (0f, 1f), (0.3f, 0f)));
        // A null source lets the transition start from any state. Refusing a transition to itself
        // means a repeated Show trigger doesn't restart the clip, which would drop the meter to
        // alpha 0 and fade it in again.
        meterAnim.AddTransition(null, "Show").OnTrigger("Show").CanTransitionToSelf = false;
        meterAnim.AddTransition(null, "Hide").OnTrigger("Hide").CanTransitionToSelf = false;
        meter._animator = meterAnim;
        var meterView = meterGo.AddComponent<StarMeterView>();
        meterView.meter = meter;
        meterView.segments = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // Segments stand on each other from the bottom up: lower edges at 8, 118, 228, 338 and
            // 448, each 100 high, so 10 units stay between them. The last ends at 548 inside the
            // meter's 560. Segment 0 is the lowest.
            var back = Ui(meterGo, "SegBack" + i).Place(new Vector2(0.5f, 0), new Vector2(0, 8 + i * 110), new Vector2(58, 100), new Vector2(0.5f, 0));
            back.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.08f, 0.16f, 0.8f);
            var seg = Ui(back.GameObject, "Seg").Stretch();
            var segImg = seg.GameObject.AddComponent<Image>();
            segImg.Sprite = GameSceneArt.Panel("gen_pick", new Color(1f, 0.9f, 0.4f, 1), new Color(1f, 0.6f, 0.1f, 1), 16, 32, 0.3f);
            segImg.Type = ImageType.Filled;
            segImg.FillMethod = FillMethod.Vertical;
            meterView.segments[i] = segImg;
        }
        // A star above its segments and its name below: star notes fill it, full it starts the special mode.
        var meterStar = Ui(meterGo, "MeterStar").Place(new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(72, 72), new Vector2(0.5f, 0.5f));
        var meterStarImg = meterStar.GameObject.AddComponent<Image>();
        // The pattern used for art throughout the scene: a drawing from the skin resources if
        // there is one, else a generated shape. Resource answers null when it has none, so the
        // scene can be built without any drawn art.
        meterStarImg.Sprite = GameSkinLoader.Resource("icons/star") ?? GameSceneArt.Star("gen_star", new Color(1f, 0.85f, 0.2f, 1));
        meterStarImg.PreserveAspect = true;
        meterStarImg.RaycastTarget = false;
        Label(meterGo, "MeterLabel", options.T("HudStarPower", "STAR\nPOWER"), new Vector2(0.5f, 0), new Vector2(0, -90), new Vector2(160, 84), 31,
            TextAnchor.UpperCenter, new Color(1f, 0.85f, 0.4f, 1), bold: true, fit: true);
        ui.SpecialModeBarController = meter;

        // Combo pop-up beside the far end of the board, where the highway is narrow: it never covers a note
        // that is still to be played.
        var comboGo = Ui(uiGo, "Combo").Place(new Vector2(0.94f, 0.83f), Vector2.Zero, new Vector2(380, 170)).GameObject;
        comboGo.AddComponent<CanvasGroup>().Alpha = 0;
        var combo = comboGo.AddComponent<ComboController>();
        // The index is the grade: entry i belongs to the drawing combo_i, to gradeColors[i] and to
        // combo.sprComboTypes[i]. Reordering one list alone would show the wrong word or colour.
        string[] grades = { "PERFECT", "GREAT", "GOOD" };
        Color[] gradeColors = { new(1f, 0.8f, 0.2f, 1), new(0.4f, 0.85f, 1f, 1), new(0.6f, 1f, 0.5f, 1) };
        combo.sprComboTypes = new Sprite?[3];
        var comboView = comboGo.AddComponent<ComboView>();
        for (int i = 0; i < 3; i++)
        {
            // The drawn pop-ups carry their own words; the generated stand-ins get a label.
            var art = GameSkinLoader.Resource($"combos/{options.Language}/combo_{i}");
            combo.sprComboTypes[i] = art ?? GameSceneArt.Panel("combo_" + i, gradeColors[i], gradeColors[i], 8, 8, 0.45f);
            if (art == null) comboView.gradeLabels[combo.sprComboTypes[i]!.Name] = grades[i];
        }
        var missArt = GameSkinLoader.Resource($"combos/{options.Language}/miss");
        combo.sprMiss = missArt ?? GameSceneArt.Panel("combo_miss", new Color(0.9f, 0.2f, 0.25f, 1), new Color(0.6f, 0.1f, 0.15f, 1), 8, 8, 0.45f);
        if (missArt == null) comboView.gradeLabels[combo.sprMiss.Name] = "MISS";
        var comboAnim = comboGo.AddComponent<Animator>();
        comboAnim.AddClip(new AnimationClip("Idle").Track("", AnimProperty.Alpha, (0f, 0f)));
        // Alpha jumps to 1 at once, holds until 0.55 seconds and is gone at 0.8. Meanwhile the
        // scale grows from 0.7 past full size to 1.12 and settles at 1 by 0.2 seconds, which gives
        // the pop.
        comboAnim.AddClip(new AnimationClip("Show")
            .Track("", AnimProperty.Alpha, (0f, 1f), (0.55f, 1f), (0.8f, 0f))
            .Track("", AnimProperty.LocalScale, (0f, 0.7f), (0.1f, 1.12f), (0.2f, 1f)));
        comboAnim.AddClip(new AnimationClip("Hide").Track("", AnimProperty.Alpha, (0f, 0f)));
        // Unlike the star meter's transitions, these leave CanTransitionToSelf at its default,
        // since hits can follow each other faster than the 0.8 seconds the clip lasts.
        comboAnim.AddTransition(null, "Show").OnTrigger("Show");
        comboAnim.AddTransition(null, "Hide").OnTrigger("Hide");
        combo.comboAnimator = comboAnim;
        var badge = Ui(comboGo, "Badge").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(340, 106), new Vector2(0.5f, 1));
        comboView.badge = badge.GameObject.AddComponent<Image>();
        comboView.badge.PreserveAspect = true;
        comboView.grade = Label(badge.GameObject, "Grade", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 64), 38, TextAnchor.MiddleCenter, new Color(0.08f, 0.05f, 0.12f, 1), bold: true);
        comboView.count = Label(comboGo, "Count", "", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(380, 80), 64, TextAnchor.MiddleCenter, Color.White, bold: true);
        comboView.combo = combo;
        ui.comboController = combo;

        // Countdown: each number for one second, large, over the skin's fret button of one lane in turn.
        var cdGo = Ui(uiGo, "Countdown").Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(560, 560)).GameObject;
        var cd = cdGo.AddComponent<CountdownAnimationController>();
        var cdAnim = cdGo.AddComponent<Animator>();
        // Its length sets the pace: 1.2 times it is one second a number. Fully opaque from the first frame.
        const float cdClipLength = 1f / 1.2f;
        var cdClip = new AnimationClip("play_count")
            .Track("Number", AnimProperty.LocalScale, (0f, 1.3f), (0.12f, 1f), (cdClipLength, 0.96f));
        cdAnim.AddClip(cdClip);
        cdAnim.AddTransition(null, "play_count").OnTrigger("play_count");
        cd.animator = cdAnim;
        // Read from the clip and not typed again, so the controller's timing can't drift from the
        // animation.
        cd.clipLength = cdClip.Length;
        // The countdown works on the same slider object as the UI controller, so the two share one
        // life bar.
        cd.m_LifeSlider = mania;
        var cdView = cdGo.AddComponent<CountdownView>();
        cdView.countdown = cd;
        var cdNumber = Ui(cdGo, "Number").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 560), new Vector2(0.5f, 0.5f));
        var cdBadge = Ui(cdNumber.GameObject, "Badge").Stretch().GameObject.AddComponent<Image>();
        cdBadge.PreserveAspect = true;
        cdBadge.RaycastTarget = false;
        cdView.badge = cdBadge;
        // One ring per lane, made with the same names and colours as the fret buttons in
        // FretButton, so that without skin art the countdown still shows the buttons on the board.
        cdView.fallbackBadges = new Sprite?[3];
        for (int i = 0; i < 3; i++) cdView.fallbackBadges[i] = GameSceneArt.Ring("gen_button_" + i, GameSceneArt.DefaultLaneColors[i]);
        cdView.fallbackColors = GameSceneArt.DefaultLaneColors;
        cdView.label = Label(cdNumber.GameObject, "Digit", "", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(560, 560), 300, TextAnchor.MiddleCenter, Color.White, bold: true);
        // The digit in its lane's colour, lifted off the button by a dark shadow.
        var cdFont = new Material("CountdownNumber");
        // The starting colour is the skin's accent moved a quarter towards white: classic's (1,
        // 0.45, 0.3) becomes about (1, 0.59, 0.48). Label and view share this one material, so a
        // colour the view sets on digitMaterial appears on the digit.
        cdFont.SetColor("_FaceColor", Color.Lerp(options.Accent, Color.White, 0.25f));
        cdFont.SetColor("_UnderlayColor", new Color(0.04f, 0.0f, 0.08f, 0.9f));
        ((RichText)cdView.label).FontMaterial = cdFont;
        cdView.digitMaterial = cdFont;
        // Switched off only after its children and references are in place. The countdown has to
        // be activated before its animation can be seen.
        cdGo.SetActive(false);
        ui.countdownAnimation = cd;
        p.Countdown = cd;

        // Coin buttons, top left under the bar.
        var coinsGo = Ui(uiGo, "CoinsIndicator").Place(new Vector2(0, 1), new Vector2(30, -250), new Vector2(240, 90), new Vector2(0, 1)).GameObject;
        // Gives the indicator its own context inside the scene's, with a single installer, so what
        // that installer binds is kept to this object.
        var coinsCtx = coinsGo.AddComponent<GameObjectContext>();
        coinsCtx.Installers.Add(new CoinsIndicatorInstaller());
        var coinsImg = coinsGo.AddComponent<Image>();
        var coinsArt = GameSkinLoader.Resource("ui/button_primary");
        coinsImg.Sprite = coinsArt ?? GameSceneArt.Panel("btn_coins", new Color(0.95f, 0.75f, 0.2f, 1), new Color(0.75f, 0.5f, 0.1f, 1), 32, 16, 0.45f);
        // Only drawn art is sliced: its 44 unit borders keep the corners in shape when the button
        // is stretched. The generated panel has no such borders and is drawn whole.
        if (coinsArt != null) Slice(coinsImg, 44);
        // The coin says what the number counts, with or without the drawn icon.
        var icon = Ui(coinsGo, "CoinIcon").Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var iconImg = icon.GameObject.AddComponent<Image>();
        iconImg.Sprite = GameSkinLoader.Resource("icons/coin") ?? GameSceneArt.Gem("gen_coin", new Color(1f, 0.78f, 0.2f, 1));
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;
        var coins = coinsGo.AddComponent<CoinsIndicatorController>();
        var coinsBtn = coinsGo.AddComponent<Button>();
        coinsBtn.TargetGraphic = coinsImg;
        coinsBtn.OnClick.AddListener(coins.btnCoins_click);
        coins.txtCoinsCounter = Label(coinsGo, "Coins", "0", new Vector2(0.5f, 0.5f), new Vector2(8, 0), new Vector2(120, 80), 44, TextAnchor.MiddleCenter, Color.White, bold: true);
        Label(coinsGo, "Plus", "+", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 80), 52, TextAnchor.MiddleCenter, Color.White, bold: true);
        // Once doubled, a gold "x2" badge on the coins' corner.
        var x2Badge = Ui(coinsGo, "X2Activated").Place(new Vector2(1, 1), new Vector2(-6, 4), new Vector2(84, 48), new Vector2(0.5f, 0.5f));
        var x2BadgeImg = x2Badge.GameObject.AddComponent<Image>();
        x2BadgeImg.Sprite = GameSceneArt.Panel("x2_badge", new Color(1f, 0.92f, 0.5f, 1), new Color(0.92f, 0.6f, 0.12f, 1), 32, 16, 0.45f);
        x2BadgeImg.RaycastTarget = false;
        Label(x2Badge.GameObject, "Text", "x2", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 48), 36, TextAnchor.MiddleCenter, new Color(0.3f, 0.14f, 0.02f, 1), bold: true);
        // Despite the name this field takes the whole badge object, plate and text, so that both
        // can be shown or hidden at once.
        coins.txtX2Activated = x2Badge.GameObject;
        p.CoinsIndicator = coins;
        // An empty place for the doubler, whose button comes from the template below. The coins
        // button reaches from -250 down to -340 and the slot starts at -355, which leaves 15 units
        // between them; BuildX2Button uses the same 240 by 90.
        var x2Slot = Ui(uiGo, "CoinsX2Slot").Place(new Vector2(0, 1), new Vector2(30, -355), new Vector2(240, 90), new Vector2(0, 1));
        installer.coinsX2ActivatorParent = x2Slot.Transform;
        // Takes pieces already placed for the portrait layout, so it must come after the bar, the
        // coins button and the slot have been given their positions.
        GameHudWideLayout.Apply(column, top, coinsGo.GetComponent<RectTransform>(), x2Slot);

        // Popups and the pause panel on top of everything else.
        p.MoreCoinsPopup = CoinsPopup(uiGo, "MoreCoinsPopup", options);
        p.DuplicatePopup = CoinsPopup(uiGo, "DuplicatePopup", options);
        coins.m_videoRewardedPopupController = p.MoreCoinsPopup;
        // A local copy, so the template's lambda holds on to this one popup and not to the
        // complete Parts object.
        var duplicate = p.DuplicatePopup;
        installer.coinsX2ActivatorTemplate = new Template("CoinsX2Activator", go => BuildX2Button(go, duplicate, options));
        installer.continuePopupTemplate = new Template("ContinuePopup", go => BuildContinuePopup(go, options));

        var panel = Ui(uiGo, "PausePanel").Stretch().GameObject;
        // The shade covers the stage on either side of the column too.
        panel.AddComponent<ZV.Game.UI.WindowFill>();
        panel.AddComponent<Image>().Color = new Color(0.02f, 0.01f, 0.05f, 0.78f);
        Label(panel, "Title", options.T("Paused", "PAUSED"), new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(900, 180), 130, TextAnchor.MiddleCenter, Color.White, bold: true, fit: true);
        // The three captions sit at 0.52, 0.42 and 0.32 of the panel's height. MenuButton picks
        // the art from the colour, so here the colours also choose the style: green is positive,
        // orange primary, violet secondary.
        MenuButton(panel, "Resume", options.T("Resume", "RESUME"), 0.52f, new Color(0.3f, 0.75f, 0.4f, 1), ui.OnPauseButton);
        MenuButton(panel, "Restart", options.T("PauseRestart", "RESTART"), 0.42f, new Color(0.95f, 0.65f, 0.2f, 1), ui.Restart);
        MenuButton(panel, "Menu", options.T("PauseSongList", "SONG LIST"), 0.32f, new Color(0.55f, 0.45f, 0.85f, 1), ui.GoToMenu);
        // The panel starts hidden, once its buttons have been added. The UI controller gets a
        // reference because a search for active objects wouldn't find it.
        panel.SetActive(false);
        ui.pausePanel = panel;
        p.PausePanel = panel;

        var winTest = Ui(uiGo, "BtnWinTest").Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(200, 60)).GameObject;
        winTest.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.2f, 1);
        winTest.AddComponent<Button>().OnClick.AddListener(engine.WIN);
        ui.btnWinTest = winTest;

        // Built under the HUD but fed by the engine, so both have to exist first.
        HitErrorMeter.Build(uiGo, engine);

        var hudCtl = uiGo.AddComponent<HudController>();
        // Empty and not null: code that loops over the list then has nothing to hide and needs no
        // null test.
        hudCtl.m_InvisibleWhenBanner = Array.Empty<GameObject>();

        // The last step on purpose: Of returns a scene's Parts only when the build got this far.
        // Building the same scene again replaces the earlier entry.
        Built.Set(scene, p);
        return p;
    }

    /// <summary>
    /// Lane 0 gives -1.3, lane 1 gives 0 and lane 2 gives 1.3. Strings, lane lines and buttons take
    /// their x from here, which keeps them in line. There is no range check: lane 3 would give 2.6,
    /// beyond the board's edge at 2.1.
    /// </summary>
    public static float LaneX(int lane) => (lane - 1) * LaneSpacing;

    // ---------- world pieces ----------

    private enum NoteKind { Normal, Large, Connected }

    /// <summary>
    /// Describes one kind of note: a root with the note script, a leaning picture as its child and,
    /// for the long kinds, a line. No sprite is set here; the script gets the renderer and with it
    /// the means to choose one.
    /// </summary>
    private static Template NoteTemplate(string name, NoteKind kind) => new(name, go =>
    {
        // Just in front of the buttons, which are at -0.02, so a note crossing the hit line passes
        // over its button.
        go.Transform.LocalPosition = new Vector3(0, 0, -0.04f);
        var img = go.CreateChild("Img");
        img.Transform.LocalScale = new Vector3(0.95f, 0.95f, 1);
        // Only the picture leans. The root stays flat, so the tail or connector, a sibling of the
        // picture, still lies on the board.
        img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -NoteLeanDegrees * MathF.PI / 180f);
        var sr = img.AddComponent<SpriteRenderer>();
        sr.SortingOrder = 10;
        if (kind != NoteKind.Normal)
        {
            var line = go.CreateChild(kind == NoteKind.Large ? "Tail" : "Connector");
            var lr = line.AddComponent<LineRenderer>();
            lr.UseWorldSpace = false;
            lr.Alignment = LineAlignment.TransformZ;
            lr.StartWidth = lr.EndWidth = 0.34f;
            lr.Material = new Material(kind == NoteKind.Large ? "Tail" : "Connector") { Additive = false, MainTexture = GameSceneArt.Beam().Texture };
            lr.SortingOrder = 4;
            // Starts switched off and without points. The line has nothing to show until it has
            // been given its ends, so it has to be enabled after that.
            lr.Enabled = false;
        }
        // The last arm takes whatever isn't Normal or Large. A new NoteKind would become a
        // connected note without any warning, so add an arm for it here and check the two name
        // choices above.
        NoteBaseScript note = kind switch
        {
            NoteKind.Normal => go.AddComponent<NoteNormal>(),
            NoteKind.Large => go.AddComponent<NoteLarge>(),
            _ => go.AddComponent<NoteConnected>(),
        };
        note.imgNote = img;
        note.sprRendererNote = sr;
    });

    /// <summary>
    /// A line across the full board width, centred on its object, so only the object's Y has to be
    /// set to place it along the song. It shares its depth of 0.02 with the hit line, and the
    /// sorting order, -6 against -7, puts it on top.
    /// </summary>
    private static Template FretTemplate() => new("Fret", go =>
    {
        go.Transform.LocalPosition = new Vector3(0, 0, 0.02f);
        var lr = go.AddComponent<LineRenderer>();
        lr.UseWorldSpace = false;
        lr.Alignment = LineAlignment.TransformZ;
        lr.SetPositions(new[] { new Vector3(-BoardHalfWidth, 0, 0), new Vector3(BoardHalfWidth, 0, 0) });
        lr.StartWidth = lr.EndWidth = 0.05f;
        lr.StartColor = lr.EndColor = new Color(0.85f, 0.8f, 1f, 0.28f);
        lr.SortingOrder = -6;
    });

    /// <summary>
    /// Two levels: the outer object holds the script and the particles, the inner one the ring, the
    /// flash and the animator. The script receives the inner one as its button, so pressing can
    /// shrink the ring without shrinking the sparks.
    /// </summary>
    private static ButtonControllerScript FretButton(GameObject rig, int lane)
    {
        var go = rig.CreateChild("FretButton" + lane);
        go.Transform.LocalPosition = new Vector3(LaneX(lane), 0, -0.02f);
        var visual = go.CreateChild("Button");
        visual.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1);
        var sr = visual.AddComponent<SpriteRenderer>();
        sr.Sprite = GameSceneArt.Ring("gen_button_" + lane, GameSceneArt.DefaultLaneColors[lane]);
        sr.SortingOrder = 5;
        var flash = visual.CreateChild("Flash");
        // Multiplied by the parent's 1.15, this makes the flash 1.84 wide, so it shows around the
        // ring. Being a child it also shrinks with the button when pressed.
        flash.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        var fsr = flash.AddComponent<SpriteRenderer>();
        fsr.Sprite = GameSceneArt.Glow("glow");
        fsr.Color = new Color(1, 1, 1, 0);
        fsr.Material = new Material("Flash") { Additive = true };
        fsr.SortingOrder = 12;
        var anim = visual.AddComponent<Animator>();
        // Track paths start at the animator's object: "Flash" is the child made above, and an
        // empty path is the object itself. Renaming the child without changing these two tracks
        // would cut the flash off from its animation.
        anim.AddClip(new AnimationClip("Idle").Track("Flash", AnimProperty.Alpha, (0f, 0f)));
        anim.AddClip(new AnimationClip("BtnPressed").Track("Flash", AnimProperty.Alpha, (0f, 0.9f), (0.3f, 0f)));
        anim.AddTransition(null, "BtnPressed").OnTrigger("BtnPressed");

        var b = go.AddComponent<ButtonControllerScript>();
        // The same number as the position in mastil.Strings; it ties this button to its lane.
        b.stringIndex = lane;
        b.button = visual;
        b.pressedScale = 0.88f;
        b.sprToChangeColor = new[] { fsr };
        var hold = Particles(go, "HoldSparks", loop: true, rate: 40f, size: 0.22f, speed: 2.5f);
        // With a rate of 0 and no loop this system gives off nothing by itself. Its particles have
        // to be emitted by a call, while the two looping systems run at their own rate once
        // started.
        var burst = Particles(go, "StarBurst", loop: false, rate: 0f, size: 0.3f, speed: 4f);
        var special = Particles(go, "SpecialSparks", loop: true, rate: 25f, size: 0.25f, speed: 2f);
        b.PressedParticles = new[] { hold };
        // Hold sparks and star burst are listed for recolouring; the special mode's sparks are
        // left out and keep their own colour.
        b.particlesToChangeColor = new[] { hold, burst };
        b.particlesSpecialNote = new[] { burst };
        b.particlesDuringSpecialMode = special;
        return b;
    }

    /// <summary>
    /// The fixed lifetime of 0.45 seconds limits how far particles get: speed 2.5 carries them
    /// about 1.1 units, speed 4 about 1.8. Raising the speed therefore also widens the effect,
    /// towards lanes only 1.3 away.
    /// </summary>
    private static ParticleSystem Particles(GameObject parent, string name, bool loop, float rate, float size, float speed)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        ps.EmissionRate = rate;
        ps.StartSize = size;
        ps.StartSpeed = speed;
        ps.StartLifetime = 0.45f;
        ps.Material = new Material(name) { Additive = true, MainTexture = GameSceneArt.Glow("glow").Texture };
        ps.SortingOrder = 15;
        return ps;
    }

    /// <summary>
    /// Clip and trigger names differ here: the trigger ActivateContinuous starts the clip
    /// Continuous, and DeactivateContinuous starts Deactivate. Callers use the trigger names, so
    /// renaming a clip is a local matter and renaming a trigger isn't.
    /// </summary>
    private static void FlameClips(Animator a)
    {
        a.AddClip(new AnimationClip("Off").Track("", AnimProperty.Alpha, (0f, 0f)));
        a.AddClip(new AnimationClip("OneShot").Track("", AnimProperty.Alpha, (0f, 0f), (0.08f, 0.9f), (0.6f, 0f)));
        // Begins and ends at 0.7, so the loop has no visible seam. Deactivate also begins at 0.7,
        // to take over near the level at which the loop burns.
        a.AddClip(new AnimationClip("Continuous", loop: true).Track("", AnimProperty.Alpha, (0f, 0.7f), (0.15f, 0.95f), (0.3f, 0.7f)));
        a.AddClip(new AnimationClip("Deactivate").Track("", AnimProperty.Alpha, (0f, 0.7f), (0.3f, 0f)));
        a.AddTransition(null, "OneShot").OnTrigger("OneShot");
        // Repeating the trigger while the flames burn leaves the loop running instead of starting
        // it over.
        a.AddTransition(null, "Continuous").OnTrigger("ActivateContinuous").CanTransitionToSelf = false;
        a.AddTransition(null, "Deactivate").OnTrigger("DeactivateContinuous").CanTransitionToSelf = false;
        a.AddTransition(null, "Off").OnTrigger("Reset");
    }

    /// <summary>
    /// One short flash: up to 0.85 within 0.06 seconds and dark again at 0.5. Reset cuts it off by
    /// going to Off.
    /// </summary>
    private static void LightClips(Animator a)
    {
        a.AddClip(new AnimationClip("Off").Track("", AnimProperty.Alpha, (0f, 0f)));
        a.AddClip(new AnimationClip("Anim").Track("", AnimProperty.Alpha, (0f, 0f), (0.06f, 0.85f), (0.5f, 0f)));
        a.AddTransition(null, "Anim").OnTrigger("Anim");
        a.AddTransition(null, "Off").OnTrigger("Reset");
    }

    /// <summary>Reference units from the middle of the stage canvas to the edge of the portrait column.</summary>
    private const float ColumnHalfWidth = 1920 * 0.8f / 2;

    /// <summary>
    /// Stage wing beside the board on a landscape window: a coloured wash, a speaker stack and pulsing spots.
    /// It starts past the portrait column's edge, so a portrait window never shows it.
    /// </summary>
    private static void StageWing(Canvas bg, int sign, Color accent)
    {
        // ColumnHalfWidth is 1920 * 0.8 / 2 = 768. The centre lies 900 further out and the wing is
        // 1800 wide, so its inner edge falls exactly on 768. The sign mirrors the left wing.
        var wing = Ui(bg.GameObject, sign < 0 ? "WingLeft" : "WingRight")
            .Place(new Vector2(0.5f, 0.5f), new Vector2(sign * (ColumnHalfWidth + 900), 0), new Vector2(1800, 1920), new Vector2(0.5f, 0.5f)).GameObject;
        // Centre for a piece of width w whose inner side is 40 units from the wing's inner edge.
        // Right wing, w = 470: -(900 - 40 - 235) = -625, so the piece starts at -860 with the edge
        // at -900. The left wing gets +625.
        float Inner(float w) => -sign * (900 - 40 - w / 2); // offset inside the wing from its inner edge

        var wash = Ui(wing, "Wash").Place(new Vector2(0.5f, 0.45f), new Vector2(Inner(1500), 0), new Vector2(1500, 2000), new Vector2(0.5f, 0.5f)).GameObject;
        var washImg = wash.AddComponent<Image>();
        washImg.Sprite = GameSceneArt.Glow("glow");
        washImg.Color = new Color(accent.r, accent.g, accent.b, 0.16f);
        washImg.Material = new Material("Wash") { Additive = true };
        washImg.RaycastTarget = false;

        var floor = Ui(wing, "Floor").Place(new Vector2(0.5f, 0), new Vector2(Inner(1300), 60), new Vector2(1300, 420), new Vector2(0.5f, 0.5f)).GameObject;
        var floorImg = floor.AddComponent<Image>();
        floorImg.Sprite = GameSceneArt.Glow("glow");
        floorImg.Color = new Color(accent.r, accent.g, accent.b, 0.4f);
        floorImg.Material = new Material("Floor") { Additive = true };
        floorImg.RaycastTarget = false;

        // Two cabinets stacked on the stage floor, each with a woofer and a tweeter.
        var cabinetColour = new Color(0.16f, 0.13f, 0.24f, 1);
        for (int k = 0; k < 2; k++)
        {
            float size = k == 0 ? 470 : 400;
            // The lower cabinet is centred at 40 + 235 = 275 and reaches from 40 to 510. The upper
            // one is centred at 40 + 470 + 12 + 200 = 722 and starts at 522, a gap of 12. The 470
            // is the lower cabinet's size, so change both together.
            float y = k == 0 ? 40 + size / 2 : 40 + 470 + 12 + size / 2;
            // Both cabinets use the inset for width 470, so the narrower upper one stands centred
            // on the lower and not flush with its inner side.
            var cab = Ui(wing, "Cabinet" + k).Place(new Vector2(0.5f, 0), new Vector2(Inner(470), y), new Vector2(size, size), new Vector2(0.5f, 0.5f)).GameObject;
            var cabImg = cab.AddComponent<Image>();
            cabImg.Sprite = GameSceneArt.Panel("cabinet", cabinetColour, new Color(0.06f, 0.05f, 0.1f, 1), 32, 32, 0.08f);
            cabImg.RaycastTarget = false;
            var woofer = Ui(cab, "Woofer").Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(size * 0.68f, size * 0.68f), new Vector2(0.5f, 0.5f)).GameObject;
            var wImg = woofer.AddComponent<Image>();
            wImg.Sprite = GameSceneArt.Ring("speaker", new Color(accent.r * 0.55f, accent.g * 0.55f, accent.b * 0.55f, 1));
            wImg.RaycastTarget = false;
            var tweeter = Ui(cab, "Tweeter").Place(new Vector2(0.5f, 0.87f), Vector2.Zero, new Vector2(size * 0.16f, size * 0.16f), new Vector2(0.5f, 0.5f)).GameObject;
            var tImg = tweeter.AddComponent<Image>();
            tImg.Sprite = GameSceneArt.Ring("speaker", new Color(accent.r * 0.55f, accent.g * 0.55f, accent.b * 0.55f, 1));
            tImg.RaycastTarget = false;
        }

        // Spots hanging from the top, pulsing out of step with each other.
        for (int k = 0; k < 3; k++)
        {
            float x = Inner(200) - sign * k * 300;
            var spot = Ui(wing, "Spot" + k).Place(new Vector2(0.5f, 1), new Vector2(x, -150 - 60 * k), new Vector2(420, 420), new Vector2(0.5f, 0.5f)).GameObject;
            var img = spot.AddComponent<Image>();
            img.Sprite = GameSceneArt.Glow("glow");
            img.Color = k == 1 ? new Color(1, 1, 1, 0.5f) : new Color(accent.r, accent.g, accent.b, 0.5f);
            img.Material = new Material("Spot") { Additive = true };
            img.RaycastTarget = false;
            var anim = spot.AddComponent<Animator>();
            // Periods of 1.6, 2.05 and 2.5 seconds, so the three spots drift apart although they
            // start together.
            float period = 1.6f + 0.45f * k;
            // Rises from 0.25 to 0.6 at half time and returns to 0.25, so each round joins the
            // next smoothly. The track drives alpha, so the 0.5 in the colours above gives way to
            // it.
            anim.AddClip(new AnimationClip("Pulse", loop: true).Track("", AnimProperty.Alpha, (0f, 0.25f), (period / 2, 0.6f), (period, 0.25f)));
        }
    }

    /// <summary>
    /// One additive glow centred on its anchor. The name also names the material, and each light
    /// has a material of its own, so changing one doesn't touch the others.
    /// </summary>
    private static GameObject StageLight(Canvas bg, string name, Vector2 anchor, Vector2 size, Color c, bool startOn)
    {
        var go = Ui(bg.GameObject, name).Place(anchor, Vector2.Zero, size, new Vector2(0.5f, 0.5f)).GameObject;
        var img = go.AddComponent<Image>();
        img.Sprite = GameSceneArt.Glow("glow");
        img.Color = c;
        img.Material = new Material(name) { Additive = true };
        img.RaycastTarget = false;
        go.SetActive(startOn);
        return go;
    }

    private static Sprite StarField()
    {
        // A fixed seed gives the same sky in each game.
        var rnd = new Random(7);
        const int w = 256, h = 512;
        var px = new byte[w * h * 4];
        for (int n = 0; n < 220; n++)
        {
            int x = rnd.Next(w), y = rnd.Next(h);
            // The upper limit is exclusive, so brightness runs from 120 to 255 and always fits in
            // a byte.
            byte v = (byte)rnd.Next(120, 256);
            // Four bytes a pixel, row after row: x = 3, y = 2 gives (2 * 256 + 3) * 4 = 2060. Two
            // stars may fall on the same pixel; the later one overwrites it, so 220 is the upper
            // limit of the count.
            int o = (y * w + x) * 4;
            // Blue stays at 255 while the other channels follow the brightness, so faint stars
            // look bluer and more transparent.
            px[o] = v; px[o + 1] = v; px[o + 2] = 255; px[o + 3] = v;
        }
        return new Sprite("starfield", new Texture2D("starfield", w, h, null, px));
    }

    // ---------- UI pieces ----------

    private static Canvas Canvas(Scene scene, string name, int order, bool renderBeforeWorld)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1080, 1920);
        // Scales by height alone: the canvas is 1920 units tall in any window and only its width
        // varies, 1080 at 9:16 and about 3413 at 16:9. ColumnHalfWidth and the wings' measurements
        // rely on this.
        c.MatchWidthOrHeight = 1f;
        c.SortingOrder = order;
        c.RenderBeforeWorld = renderBeforeWorld;
        return c;
    }

    /// <summary>
    /// Returns the rectangle with no position set; callers go on with Place, Stretch or the
    /// anchors. Children made later are siblings further down the list, which is why the popups are
    /// created after the HUD pieces they should cover.
    /// </summary>
    private static RectTransform Ui(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        return go.AddComponent<RectTransform>();
    }

    // The shared kit's label, pivoting on its anchor as every piece of this scene does.
    private static RichText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize, TextAnchor align, Color color, bool bold = false, bool fit = false) =>
        ZV.Game.UI.UiKit.TextLabel(parent, name, text, anchor, offset, size, fontSize, color, bold, align, pivot: anchor,
            bestFit: fit, minFontSize: fit ? fontSize * 0.45f : null);

    /// <summary>A small caption on a dark tab across the upper edge of a HUD well.</summary>
    private static RichText Tab(GameObject well, string name, string text, Color accent)
    {
        // The width is estimated from the length of the text: SCORE gives 40 + 18 * 5 = 130. From
        // 11 letters on the limit of 230 applies, just inside the 240 wide score well, and the
        // label shrinks its text to fit.
        float w = MathF.Min(40 + 18 * text.Length, 230);
        var tab = Ui(well, name).Place(new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(w, 34), new Vector2(0.5f, 0.5f));
        var img = tab.GameObject.AddComponent<Image>();
        img.Sprite = GameSceneArt.Panel("hud_tab", new Color(0.16f, 0.13f, 0.26f, 1), new Color(0.05f, 0.04f, 0.1f, 1), 32, 16, 0.45f);
        img.RaycastTarget = false;
        return Label(tab.GameObject, "Text", text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w - 12, 34), 24, TextAnchor.MiddleCenter,
            Color.Lerp(accent, Color.White, 0.55f), bold: true, fit: true);
    }

    /// <summary>
    /// Background for the popup boxes. As with the buttons, slicing is applied only to drawn art.
    /// </summary>
    private static void PanelImage(GameObject go)
    {
        var img = go.AddComponent<Image>();
        var art = GameSkinLoader.Resource("ui/panel");
        img.Sprite = art ?? GameSceneArt.Panel("popup_box", new Color(0.2f, 0.16f, 0.35f, 1), new Color(0.1f, 0.07f, 0.2f, 1), 32, 32, 0.12f);
        if (art != null) Slice(img, 48);
    }

    /// <summary>
    /// One border for all four sides, so it suits art with equal corners. Callers pass the size
    /// that belongs to their drawing: 44, 48 or 70.
    /// </summary>
    private static void Slice(Image img, float border)
    {
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(border, border, border, border);
    }

    /// <summary>
    /// The value y is a fraction of the parent's height and marks the button's centre. The click
    /// handler is added here, so callers needn't do anything with the returned button.
    /// </summary>
    private static Button MenuButton(GameObject parent, string name, string caption, float y, Color c, Action onClick)
    {
        var rt = Ui(parent, name).Place(new Vector2(0.5f, y), Vector2.Zero, new Vector2(560, 140), new Vector2(0.5f, 0.5f));
        var img = rt.GameObject.AddComponent<Image>();
        // Strictly most green means positive; otherwise more red than blue means primary, and the
        // rest, ties included, secondary. So (0.75, 0.3, 0.35) is primary and (0.5, 0.45, 0.6)
        // secondary. With drawn art the colour does nothing else; the generated panel uses it
        // directly.
        var art = GameSkinLoader.Resource(c.g > c.r && c.g > c.b ? "ui/button_positive" : c.r > c.b ? "ui/button_primary" : "ui/button_secondary");
        img.Sprite = art ?? GameSceneArt.Panel("btn_" + name, c, new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, 1), 32, 16, 0.45f);
        if (art != null) Slice(img, 70);
        Label(rt.GameObject, "Caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 140), 64, TextAnchor.MiddleCenter, Color.White, bold: true, fit: true);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        return b;
    }

    private static ZV.Game.Economy.MoreCoinsPopupController CoinsPopup(GameObject parent, string name, GameSceneLayoutOptions options)
    {
        // Slides in from above and parks there when hidden.
        const float shownY = 0, travel = 1900;
        // Parked 1900 above the middle. The box is 640 high, so its lower edge is at 1580, well
        // over the canvas top at 960. The slide animator gets the same two constants; if they
        // differed, the popup would jump when it starts to move.
        var box = Ui(parent, name).Place(new Vector2(0.5f, 0.5f), new Vector2(0, shownY + travel), new Vector2(900, 640), new Vector2(0.5f, 0.5f));
        PanelImage(box.GameObject);
        BasePopupFromAboveController.AddSlideAnimator(box.GameObject, shownY, travel);
        var popup = box.GameObject.AddComponent<ZV.Game.Economy.MoreCoinsPopupController>();
        popup.m_txtMessage = Label(box.GameObject, "Message", "", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(820, 260), 52, TextAnchor.MiddleCenter, Color.White);
        popup.m_txtMessage.WordWrap = true;
        MenuButton(box.GameObject, "Watch", options.T("WatchVideo", "WATCH VIDEO"), 0.32f, new Color(0.3f, 0.75f, 0.4f, 1), popup.AcceptVideo);
        // Closing goes through the interface's Cancel, the same call that is open to other users
        // of the popup.
        MenuButton(box.GameObject, "Close", options.T("NoThanks", "NO, THANKS"), 0.1f, new Color(0.5f, 0.45f, 0.6f, 1), () => ((IMoreCoinsPopup)popup).Cancel());
        return popup;
    }

    /// <summary>
    /// Body of the doubler's template: turns the object it is given into the button. The popup
    /// comes in as an argument because it belongs to the scene, not to the template.
    /// </summary>
    private static void BuildX2Button(GameObject go, IMoreCoinsPopup popup, GameSceneLayoutOptions options)
    {
        var rt = go.AddComponent<RectTransform>();
        // Anchor and pivot are both the upper left corner with no offset, so once placed under the
        // slot, which has the same size, the button covers it exactly.
        rt.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(240, 90), new Vector2(0, 1));
        var ctx = go.AddComponent<GameObjectContext>();
        ctx.Installers.Add(new CoinsX2ActivatorInstaller());
        var img = go.AddComponent<Image>();
        var art = GameSkinLoader.Resource("ui/button_secondary");
        img.Sprite = art ?? GameSceneArt.Panel("btn_x2", new Color(0.4f, 0.8f, 1f, 1), new Color(0.15f, 0.45f, 0.8f, 1), 32, 16, 0.45f);
        if (art != null) Slice(img, 44);
        var label = Label(go, "Caption", X2ButtonCaption.Offer, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 90), 40, TextAnchor.MiddleCenter, Color.White, bold: true, fit: true);
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Idle").Track("", AnimProperty.LocalScale, (0f, 1f), (0.6f, 1.06f), (1.2f, 1f)));
        // Pops from 1.3 back to normal size while green goes to 0.85 and blue to 0.3. Red isn't
        // touched, so the button turns golden as a sign that doubling is on.
        anim.AddClip(new AnimationClip("x2Activated")
            .Track("", AnimProperty.LocalScale, (0f, 1.3f), (0.3f, 1f))
            .Track("", AnimProperty.ColorG, (0f, 0.85f))
            .Track("", AnimProperty.ColorB, (0f, 0.3f)));
        // The Idle clip isn't a looping one; this transition back into itself at its end keeps the
        // button pulsing. It must go on allowing self transitions, unlike the one below.
        anim.AddTransition("Idle", "Idle").AtExitTime(1f);
        anim.AddTransition(null, "x2Activated").OnTrigger("x2Activated").CanTransitionToSelf = false;
        var ctl = go.AddComponent<CoinsX2ActivatorController>();
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.OnClick.AddListener(ctl.btnMultiplierCoins_click);
        ctl.btnActivateX2 = btn;
        ctl.m_AnimButton = anim;
        ctl.m_recTransformContainerButton = rt;
        ctl.m_DuplicatePopup = popup;
        var caption = go.AddComponent<X2ButtonCaption>();
        caption.button = ctl;
        caption.caption = label;
        // X2ButtonCaption holds the built-in English for both states, and T falls back to it. The
        // label was created with the English offer, so it is set once more at the end to show the
        // translation.
        caption.offer = options.T("DoubleCoinsOffer", X2ButtonCaption.Offer);
        caption.done = options.T("DoubleCoinsOn", X2ButtonCaption.Done);
        label.Text = caption.offer;
    }

    /// <summary>
    /// Body of the continue popup's template: a dark shade over the window on the root, and a box
    /// with title, counter and two buttons above it.
    /// </summary>
    private static void BuildContinuePopup(GameObject go, GameSceneLayoutOptions options)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        go.AddComponent<ZV.Game.UI.WindowFill>();
        go.AddComponent<Image>().Color = new Color(0, 0, 0, 0.75f);
        var box = Ui(go, "Box").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 900), new Vector2(0.5f, 0.5f));
        PanelImage(box.GameObject);
        var popup = go.AddComponent<ZV.Game.Economy.ContinuePopupVideoAdController>();
        Label(box.GameObject, "Title", options.T("ContinueTitle", "CONTINUE?"), new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(820, 140), 96, TextAnchor.MiddleCenter, Color.White, bold: true, fit: true);
        // The 10 is only the text the counter starts with; the controller holds the label to write
        // the count.
        popup.txtCounter = Label(box.GameObject, "Counter", "10", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(400, 240), 200, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1), bold: true);
        MenuButton(box.GameObject, "Yes", options.T("WatchVideo", "WATCH VIDEO"), 0.3f, new Color(0.3f, 0.75f, 0.4f, 1), popup.btnYes_Click);
        MenuButton(box.GameObject, "No", options.T("ContinueNo", "NO"), 0.12f, new Color(0.75f, 0.3f, 0.35f, 1), popup.btnNo_Click);
        var anim = go.AddComponent<Animator>();
        // The clips' ends start the count and deactivate the popup.
        anim.AddClip(new AnimationClip("Show").Track("Box", AnimProperty.LocalScale, (0f, 0.6f), (0.2f, 1f))
            .Event(0.2f, ZV.Game.Economy.ContinuePopupBaseController.ShowEndedEvent));
        anim.AddClip(new AnimationClip("Hide").Track("Box", AnimProperty.LocalScale, (0f, 1f), (0.15f, 0.6f))
            .Event(0.15f, ZV.Game.Economy.ContinuePopupBaseController.HideEndedEvent));
        anim.AddTransition(null, "Show").OnTrigger("Show");
        anim.AddTransition(null, "Hide").OnTrigger("Hide");
        // Set after the clips and transitions are in place, so the controller receives an animator
        // that already knows its Show and Hide triggers.
        popup.animator = anim;
    }
}

/// <summary>Per-key values that disappear with their key (scenes).</summary>
internal sealed class ConditionalWeakTableCache<TKey, TValue> where TKey : class where TValue : class
{
    /// <summary>
    /// Compares keys by reference, so two scenes are never taken for one another, even if they are
    /// equal or share a name.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TKey, TValue> _t = new();
    /// <summary>
    /// A key that was never stored gives null instead of an exception; Of passes this on for scenes
    /// that Build hasn't finished.
    /// </summary>
    public TValue? Get(TKey k) => _t.TryGetValue(k, out var v) ? v : null;
    /// <summary>
    /// Replaces an existing value, where a plain Add would throw on the second build of a scene.
    /// </summary>
    public void Set(TKey k, TValue v) => _t.AddOrUpdate(k, v);
}
