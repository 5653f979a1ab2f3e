/*
 * Drives the running game from a text script and reports how each step went, so a whole session
 * can be judged by its exit code. DriveScript turns the text into a list of DriveStep records and
 * rejects a bad line before any step runs; DriveRunner then plays the list. Its Tick, called once
 * a frame, hands the current step to Run until Run reports it done, then logs the outcome and
 * moves on. Input steps queue events into the world's input, the rest poll or change the program.
 * A step's start time and phase are kept in runner fields between frames, and the first failure
 * ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using ZV.Game.Framework;
using ZV.Platform;
using ZV.Platform.UI;

namespace ZV.Desktop.Cli;

/// <summary>One line of a drive script: its verb, its argument, an optional time-out, and the line as written.</summary>
public sealed record DriveStep(int Line, string Verb, string Argument, double? Seconds, string Text);

/// <summary>
/// Derives straight from Exception, so the catch filter in Load, which takes I/O, access and
/// argument errors, lets it pass with its message unchanged.
/// </summary>
public sealed class DriveScriptException(string message) : Exception(message);

/// <summary>Reads drive scripts: one step a line, <c>#</c> starts a comment.</summary>
public static class DriveScript
{
    /// <summary>
    /// A verb has to be known in three places: here, or Parse rejects the line; in Make, which
    /// checks its argument; and in DriveRunner.Run, which carries it out. Entries are lower case
    /// because Parse lowers the verb before looking it up.
    /// </summary>
    public static readonly string[] Verbs = { "wait-scene", "click", "key", "wait", "expect-text", "autoplay", "screenshot", "drop-file", "wheel", "type", "pad", "expect-focus", "quit" };

    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Turns a missing, refused or unreadable file into a DriveScriptException, so a caller has one
    /// type to catch. Parse runs after the try block and throws the same type, with a line number
    /// in the message.
    /// </summary>
    public static List<DriveStep> Load(string path)
    {
        string text;
        try
        {
            if (RegularFile.TargetKindOf(path) == RegularFile.Kind.Missing) throw new DriveScriptException($"drive script not found: {path}");
            // A script is a few lines; anything large is not one. A device or a FIFO (which never ends, or blocks
            // on opening) is refused before it is opened, and the size is counted while reading.
            if (RegularFile.Refusal(path) != null) throw new DriveScriptException($"{path} is not a drive script: {RegularFile.Refusal(path)}");
            text = RegularFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DriveScriptException($"cannot read the drive script {path}: {e.Message}");
        }
        return Parse(text);
    }

    /// <summary>
    /// Stops at the first bad line by throwing, so a returned list holds checked steps alone. Text
    /// with nothing but blanks and comments gives an empty list, which DriveRunner counts as a
    /// pass.
    /// </summary>
    public static List<DriveStep> Parse(string text)
    {
        var steps = new List<DriveStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // A # cuts the line wherever it stands, also inside an argument, so no name or text in
            // a script can contain one.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // Splits at the first blank: "Click  Start Game 10" gives the verb "click" and the
            // rest "Start Game 10". Trimming the rest matters, since SplitSeconds and the wheel
            // step look for the last blank in it.
            int sp = line.IndexOfAny(new[] { ' ', '\t' });
            var verb = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            if (Array.IndexOf(Verbs, verb) < 0) throw new DriveScriptException($"line {i + 1}: unknown step '{verb}' (steps: {string.Join(", ", Verbs)})");
            // The number counts from 1 and includes blank and comment lines, so it matches what an
            // editor shows.
            steps.Add(Make(i + 1, verb, rest, line));
        }
        return steps;
    }

    /// <summary>
    /// Checks the argument while parsing, so that DriveRunner can use it without checking again:
    /// its KeyOf and PadOf results are taken as non-null because a bad name has already thrown
    /// here. The Seconds field carries whatever number the verb needs, which for wheel is notches
    /// and for autoplay the lateness.
    /// </summary>
    private static DriveStep Make(int n, string verb, string rest, string text)
    {
        DriveScriptException Bad(string why) => new($"line {n}: {verb}: {why}");
        switch (verb)
        {
            case "wait-scene":
            case "click":
            case "expect-text":
            case "expect-focus":
            {
                // A trailing number is the time-out; the rest is the name or text.
                var (arg, secs) = SplitSeconds(rest);
                if (arg.Length == 0) throw Bad("needs a " + (verb == "wait-scene" ? "scene name" : "text"));
                return new DriveStep(n, verb, arg, secs, text);
            }
            case "wait":
                if (!TryDouble(rest, out var w)) throw Bad($"expects seconds, got '{rest}'");
                return new DriveStep(n, verb, "", w, text);
            case "key":
                if (KeyOf(rest) == null) throw Bad($"'{rest}' is not one of Escape, Backspace, Enter, Space, F11, 1, 2, 3, Left, Down, Right, Up, Tab, Shift+Tab, PageUp, PageDown");
                return new DriveStep(n, verb, rest, null, text);
            case "pad":
                if (PadOf(rest) == null) throw Bad($"'{rest}' is not one of A, B, X, Y, Up, Down, Left, Right, LB, RB, Start, Select");
                return new DriveStep(n, verb, rest, null, text);
            case "autoplay":
            {
                if (rest is "on" or "off") return new DriveStep(n, verb, rest, null, text);
                // "late MS [SPREAD]": presses MS milliseconds after the music is heard (negative: early), like a player
                // whose sound is late, each straying by up to SPREAD milliseconds.
                var parts = rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
                double spread = 0;
                // Converts milliseconds to seconds and packs two numbers into one step: "late 40
                // 10" becomes the argument "late 0.01" with Seconds 0.04, and "late -20" becomes
                // "late 0" with -0.02. The "R" format and invariant culture let DriveRunner parse
                // the spread back to the same value. The word "late" must be lower case, as must
                // "on" and "off".
                if (parts.Length is 2 or 3 && parts[0] == "late" && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
                    && double.IsFinite(ms) && Math.Abs(ms) <= 200
                    && (parts.Length == 2 || (double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out spread) && spread is >= 0 and <= 100)))
                    return new DriveStep(n, verb, "late " + (spread / 1000.0).ToString("R", CultureInfo.InvariantCulture), ms / 1000.0, text);
                throw Bad("expects on, off or late MS [SPREAD] (MS -200..200, SPREAD 0..100)");
            }
            case "wheel":
            {
                // NAME NOTCHES: the last word is the signed number of wheel notches (negative scrolls down).
                int sp = rest.LastIndexOfAny(new[] { ' ', '\t' });
                if (sp <= 0 || !double.TryParse(rest[(sp + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches)
                    || !double.IsFinite(notches) || Math.Abs(notches) > 1000)
                    throw Bad("expects an object name and a number of notches, e.g. 'wheel scrollTracks -5'");
                return new DriveStep(n, verb, rest[..sp].Trim(), notches, text);
            }
            case "screenshot":
            case "drop-file":
                if (rest.Length == 0) throw Bad("needs a file");
                return new DriveStep(n, verb, rest, null, text);
            case "type":
                if (rest.Length == 0) throw Bad("needs the text to type");
                return new DriveStep(n, verb, rest, null, text);
            // Of the entries in Verbs, "quit" alone gets here; the others have a case above.
            default:
                if (rest.Length > 0) throw Bad("takes nothing after it");
                return new DriveStep(n, verb, "", null, text);
        }
    }

    /// <summary>
    /// Takes the last word as the time-out when it is a valid number and something stands before
    /// it. "Start 10" gives "Start" and 10 s, while a lone "2" stays the text. A text that itself
    /// ends in a number therefore needs a time-out after it: "Level 2" would look for "Level" for 2
    /// s, "Level 2 5" looks for "Level 2" for 5 s.
    /// </summary>
    private static (string arg, double? secs) SplitSeconds(string rest)
    {
        int sp = rest.LastIndexOfAny(new[] { ' ', '\t' });
        if (sp > 0 && TryDouble(rest[(sp + 1)..], out var s)) return (rest[..sp].Trim(), s);
        return (rest, null);
    }

    /// <summary>
    /// Accepts 0 to 86400, which is one day in seconds, with a point as the decimal sign whatever
    /// the system's language. NaN and infinity are refused, as a time-out of either kind would not
    /// be reached.
    /// </summary>
    private static bool TryDouble(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v) && v >= 0 && v <= 86400;

    /// <summary>A "Shift+" prefix holds Shift around the key.</summary>
    public static bool WithShift(string name) => name.StartsWith("shift+", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Drops the six characters of "shift+" before the lookup, so the prefix works with any key
    /// listed: "Shift+Tab" gives Tab here, and the runner asks WithShift separately whether to hold
    /// Shift. Null means an unknown name.
    /// </summary>
    public static Key? KeyOf(string name) => (WithShift(name) ? name[6..] : name).ToLowerInvariant() switch
    {
        "up" => Key.Up,
        "tab" => Key.Tab,
        "pageup" => Key.PageUp,
        "pagedown" => Key.PageDown,
        "escape" => Key.Escape,
        "backspace" => Key.Backspace,
        "enter" => Key.Enter,
        "space" => Key.Space,
        "f11" => Key.F11,
        "1" => Key.Digit1,
        "2" => Key.Digit2,
        "3" => Key.Digit3,
        "left" => Key.Left,
        "down" => Key.Down,
        "right" => Key.Right,
        _ => null,
    };

    /// <summary>Gamepad buttons by the labels of a pad with Xbox-style names.</summary>
    public static GamepadButton? PadOf(string name) => name.ToLowerInvariant() switch
    {
        "a" => GamepadButton.FaceDown,
        "b" => GamepadButton.FaceRight,
        "x" => GamepadButton.FaceLeft,
        "y" => GamepadButton.FaceUp,
        "up" => GamepadButton.DpadUp,
        "down" => GamepadButton.DpadDown,
        "left" => GamepadButton.DpadLeft,
        "right" => GamepadButton.DpadRight,
        "lb" => GamepadButton.LeftShoulder,
        "rb" => GamepadButton.RightShoulder,
        "start" => GamepadButton.Start,
        "select" => GamepadButton.Select,
        _ => null,
    };
}

/// <summary>
/// Runs a drive script against the whole program, one look per frame: each step logs "drive: STEP: ok" or
/// "drive: STEP: FAILED why". Waits count game time; time-outs count wall-clock time.
/// </summary>
public sealed class DriveRunner
{
    public const double DefaultSceneSeconds = 30;
    public const double DefaultSeconds = 5;
    /// <summary>
    /// The press and the release of a click must carry the same pointer number to belong together.
    /// </summary>
    private const int DrivePointer = 7;

    private readonly World _world;
    private readonly GameApplication _app;
    private readonly List<DriveStep> _steps;
    private readonly TextWriter _out;
    private readonly Func<string, string?>? _screenshot;
    private int _index;
    /// <summary>
    /// Also serves as the mark that a step is under way: Tick resets it after each finished step,
    /// and finding it stopped tells Tick to set up the next one.
    /// </summary>
    private readonly Stopwatch _wall = new();
    private double _gameStart;
    /// <summary>
    /// How far the current click, key or pad step has got; 0 means nothing has been queued yet.
    /// </summary>
    private int _phase;
    private int _stableFrames;
    private System.Numerics.Vector2 _clickAt;
    private Key _key;

    /// <param name="screenshot">Saves the window to a file, giving an error text or null; null in headless runs.</param>
    public DriveRunner(World world, GameApplication app, List<DriveStep> steps, TextWriter stdout, Func<string, string?>? screenshot)
    {
        _world = world;
        _app = app;
        _steps = steps;
        _out = stdout;
        _screenshot = screenshot;
    }

    /// <summary>Null while the script runs; then the exit code (0 all steps passed or quit, 1 a step failed).</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Looks at the program once; call every frame after the world's frame ran (and, in a window, was drawn).</summary>
    public void Tick()
    {
        if (ExitCode != null) return;
        // Several instant steps may pass in one frame; a step that waits stops the loop.
        for (int guard = 0; guard < 64 && ExitCode == null; guard++)
        {
            if (_index >= _steps.Count) { ExitCode = 0; return; }
            var step = _steps[_index];
            // Runs once per step, on its first look, and clears what the step before left behind.
            // Without it a second click would start in phase 2 and pass without pressing anything.
            if (!_wall.IsRunning) { _wall.Restart(); _gameStart = _world.Time.RealtimeSinceStartupAsDouble; _phase = 0; _stableFrames = 0; }
            string? failure = null;
            bool done;
            // An exception inside a step counts as that step's failure, so it is logged with the
            // step's text and leads to exit code 1 instead of leaving Tick.
            try { done = Run(step, ref failure); }
            catch (Exception e) { done = true; failure = "error: " + e.Message; }
            if (!done) return;
            // Must come before the next turn of the loop, since a stopped watch is what makes the
            // following step start with fresh state.
            _wall.Reset();
            if (failure != null)
            {
                _out.WriteLine($"drive: {step.Text}: FAILED {failure}");
                _out.Flush();
                ExitCode = 1;
                return;
            }
            _out.WriteLine($"drive: {step.Text}: ok");
            _out.Flush();
            _index++;
            // Steps written after quit are not run. Reaching the end of the list sets the same
            // exit code but doesn't ask the world to quit.
            if (step.Verb == "quit") { ExitCode = 0; _world.Quit(); return; }
        }
    }

    /// <summary>
    /// Fills in the reason even when time is left, so callers can use it directly. They test their
    /// condition first and the clock second, so a condition met on a late frame still passes.
    /// </summary>
    private bool TimedOut(DriveStep s, double def, out string why)
    {
        var limit = s.Seconds ?? def;
        why = $"not within {limit.ToString(CultureInfo.InvariantCulture)} s";
        return _wall.Elapsed.TotalSeconds > limit;
    }

    /// <summary>
    /// Returns true when the step is finished, well or badly, and false to be called again next
    /// frame. A non-null failure text is what makes a finished step count as failed.
    /// </summary>
    private bool Run(DriveStep s, ref string? failure)
    {
        switch (s.Verb)
        {
            case "wait-scene":
            {
                if (SceneIsUp(s.Argument))
                {
                    // Two frames in a row: the screen's objects have started and drawn once.
                    if (++_stableFrames >= 2) return true;
                }
                else _stableFrames = 0;
                if (TimedOut(s, DefaultSceneSeconds, out var why))
                {
                    failure = $"{why}; current scene is '{Current()}'";
                    return true;
                }
                return false;
            }
            case "click":
                return Click(s, ref failure);
            case "key":
            {
                bool shift = DriveScript.WithShift(s.Argument);
                // The key goes down in one frame and up in a later one, so the game sees it held
                // for a frame. Shift goes down before the key and comes up after it, so it covers
                // the whole press.
                if (_phase == 0)
                {
                    _key = DriveScript.KeyOf(s.Argument)!.Value;
                    if (shift) _world.Input.QueueKeyDown(Key.LeftShift);
                    _world.Input.QueueKeyDown(_key);
                    _phase = 1;
                    return false;
                }
                _world.Input.QueueKeyUp(_key);
                if (shift) _world.Input.QueueKeyUp(Key.LeftShift);
                return true;
            }
            case "pad":
            {
                // Through the input as a connected pad's button goes: down one frame, up the next.
                var b = DriveScript.PadOf(s.Argument)!.Value;
                if (_phase == 0)
                {
                    _world.Input.QueueButtonDown(b);
                    _phase = 1;
                    return false;
                }
                _world.Input.QueueButtonUp(b);
                return true;
            }
            case "wait":
                // The small tolerance absorbs rounding in summed frame times; 60 steps of 1/60 s
                // may add up to slightly less than 1.
                return _world.Time.RealtimeSinceStartupAsDouble - _gameStart >= (s.Seconds ?? 0) - 1e-9;
            case "expect-text":
            {
                if (FindText(s.Argument)) return true;
                if (TimedOut(s, DefaultSeconds, out var why))
                {
                    failure = $"{why}; no active text contains it";
                    return true;
                }
                return false;
            }
            case "expect-focus":
            {
                var focused = FocusNavigator.Of(_world)?.Focused;
                if (focused != null && !focused.IsDestroyed && string.Equals(focused.GameObject.Name, s.Argument, StringComparison.OrdinalIgnoreCase)) return true;
                if (TimedOut(s, DefaultSeconds, out var why))
                {
                    failure = $"{why}; the key focus is on {(focused == null ? "nothing" : "'" + focused.GameObject.Name + "'")}";
                    return true;
                }
                return false;
            }
            case "autoplay":
                // Both "on" and the late form switch it on. The two settings below are written
                // each time, so a plain "on" clears a lateness set by an earlier step.
                _app.Options.Autoplay = s.Argument != "off";
                bool late = s.Argument.StartsWith("late", StringComparison.Ordinal);
                _app.Options.AutoplayLateSeconds = late ? s.Seconds : null;
                // Index 5 is just past "late ", where Make put the spread in seconds.
                _app.Options.AutoplaySpreadSeconds = late ? double.Parse(s.Argument[5..], CultureInfo.InvariantCulture) : 0;
                return true;
            case "screenshot":
                if (_screenshot == null) { failure = "screenshots need a window (this run is headless)"; return true; }
                failure = _screenshot(s.Argument);
                return true;
            case "drop-file":
                failure = DropFile(s.Argument);
                return true;
            case "type":
                // As the system's text input delivers it: one character event each, in one frame.
                _world.Input.QueueText(s.Argument);
                return true;
            case "wheel":
                failure = Wheel(s.Argument, (float)(s.Seconds ?? 0));
                return true;
            case "quit":
                return true;
        }
        failure = "unknown step";
        return true;
    }

    private string Current()
    {
        var sm = _app.Project.TryResolve<CustomSceneManager>();
        return sm == null || sm.CurrentScreen.Length == 0 ? string.Join(", ", _world.Scenes.LoadedScenes.Select(x => x.Name)) : sm.CurrentScreen;
    }

    /// <summary>
    /// A loaded scene is not enough once the scene manager names a current screen: that screen must
    /// be the wanted one and loading must be over.
    /// </summary>
    private bool SceneIsUp(string name)
    {
        var loaded = _world.Scenes.LoadedScenes.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase) && x.IsLoaded);
        if (loaded == null) return false;
        var sm = _app.Project.TryResolve<CustomSceneManager>();
        if (sm == null || sm.CurrentScreen.Length == 0) return true; // the start scene, before any screen was asked for
        return string.Equals(sm.CurrentScreen, name, StringComparison.OrdinalIgnoreCase) && !sm.IsLoading;
    }

    /// <summary>
    /// Takes at least three looks: find the button and press, release, then finish. The extra look
    /// lets the world handle the release before the next step runs. The release uses the stored
    /// point, so it lands where the press did even if the button has moved.
    /// </summary>
    private bool Click(DriveStep s, ref string? failure)
    {
        if (_phase == 1)
        {
            _world.Input.QueuePointerUp(DrivePointer, _clickAt);
            _phase = 2;
            return false;
        }
        if (_phase == 2) return true;
        var target = FindButton(s.Argument);
        if (target != null)
        {
            _clickAt = target.Value;
            _world.Input.QueuePointerDown(DrivePointer, _clickAt);
            _phase = 1;
            return false;
        }
        if (TimedOut(s, DefaultSeconds, out var why))
        {
            failure = $"{why}; no active, interactable button named or labelled so (buttons: {string.Join(", ", VisibleButtons().Take(24).Select(b => b.name))})";
            return true;
        }
        return false;
    }

    /// <summary>
    /// Lists usable controls, highest sorting order first, so FindButton prefers what lies on top.
    /// </summary>
    private IEnumerable<(GameObject go, string name, string label, int order)> VisibleButtons()
    {
        foreach (var canvas in Canvas.ActiveCanvases(_world).OrderByDescending(c => c.SortingOrder))
        {
            foreach (var c in canvas.GameObject.GetComponentsInChildren<Component>(false))
            {
                if (c is not (Selectable or Game.UI.ButtonToggle)) continue;
                if (!c.IsActiveAndEnabled) continue;
                if (c is Selectable sel && !sel.IsInteractable()) continue;
                // A canvas nested in another is searched with its parent as well; keeping just the
                // controls whose nearest canvas is this one avoids listing them twice.
                if (c.GetComponentInParent<Canvas>() != canvas) continue;
                yield return (c.GameObject, c.GameObject.Name, Label(c.GameObject), canvas.SortingOrder);
            }
        }
    }

    private static string Label(GameObject go)
    {
        var t = go.GetComponentInChildren<TextGraphic>(false);
        return t == null ? "" : RichTextParser.Strip(t.Text).Trim();
    }

    /// <summary>
    /// An object name beats a label, even one on a higher canvas. Just the first match is tried: if
    /// it is covered, the result is null and Click looks again next frame until its time-out.
    /// </summary>
    private System.Numerics.Vector2? FindButton(string text)
    {
        var all = VisibleButtons().ToList();
        var match = all.FirstOrDefault(b => string.Equals(b.name, text, StringComparison.OrdinalIgnoreCase));
        if (match.go == null) match = all.FirstOrDefault(b => string.Equals(b.label, text, StringComparison.OrdinalIgnoreCase));
        if (match.go == null) return null;
        var rt = match.go.GetComponent<RectTransform>();
        if (rt == null) return null;
        // Positions are brought up to date before the rectangle is read, or the press could go to
        // an old place.
        match.go.GetComponentInParent<Canvas>()?.EnsureLayout();
        var r = rt.ScreenRect;
        var at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Only what a pointer there would reach: a popup or panel over it means waiting.
        var hit = _world.Input.Events.Raycast(at);
        // Climbs from the object hit towards the root, so hitting a text or image inside the
        // button counts as hitting the button.
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == match.go) return at;
        return null;
    }

    private bool FindText(string text)
    {
        foreach (var canvas in Canvas.ActiveCanvases(_world))
            foreach (var t in canvas.GameObject.GetComponentsInChildren<TextGraphic>(false))
                if (t.IsActiveAndEnabled && RichTextParser.Strip(t.Text).Contains(text, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Gives null on success, else the reason. There is no waiting: the object must be active when
    /// the step runs, so a wait step may be needed before it.
    /// </summary>
    private string? Wheel(string name, float notches)
    {
        foreach (var canvas in Canvas.ActiveCanvases(_world).OrderByDescending(c => c.SortingOrder))
            foreach (var rt in canvas.GameObject.GetComponentsInChildren<RectTransform>(false))
            {
                if (!string.Equals(rt.GameObject.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
                canvas.EnsureLayout();
                var r = rt.ScreenRect;
                var at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                if (_world.Input.Events.ScrollTarget(at) == null) return "nothing under " + name + " scrolls";
                // A real wheel event, through the input as the window's wheel sends it.
                _world.Input.QueueWheel(at, notches);
                return null;
            }
        return "no active object named " + name;
    }

    private string? DropFile(string path)
    {
        var drops = _world.Services.Get<ZV.Platform.SystemPorts.DroppedFiles>();
        if (drops == null) return "this run takes no dropped files";
        // A relative path is resolved against the working directory of the process, not the
        // script's folder.
        drops.Push(new[] { Path.GetFullPath(path) });
        return null;
    }
}
