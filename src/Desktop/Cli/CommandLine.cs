/*
 * Turns the program's arguments into a CommandLine in two passes. Parse first looks for the
 * command word, stepping over option values, and answers help or version at once. It then reads
 * the words before the command as global options, and the words after it by command: ParsePlay for
 * play, a loop of its own for demo, and no reading at all for analyze. Both readers fall back on
 * TryGlobal, which is how global options work on either side. Validate comes last, because it
 * judges combinations that may be spread over both sides. Refused input is thrown as a
 * CommandLineException.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace ZV.Desktop.Cli;

/// <summary>
/// Run is what Parse settles on when there is no command word, so it covers both an empty command
/// line and one with only global options.
/// </summary>
public enum CommandKind { Run, Help, Play, Analyze, Demo, Version }

/// <summary>Whether the window is multisampled: always, never, or unless OpenGL is drawn in software.</summary>
public enum Multisampling { Auto, On, Off }

/// <summary>Options that apply to every run of the executable.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool Fullscreen { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>True when --size was given: the size is then used exactly instead of being fitted to the screen.</summary>
    public bool SizeGiven { get; set; }
    public string? DataDir { get; set; }
    public string? ContentUrl { get; set; }
    public string? Language { get; set; }
    public bool EditorServices { get; set; }
    /// <summary>Development harness: plays every built-in song at every difficulty by autoplay.</summary>
    public bool AutoplayHarness { get; set; }
    /// <summary>
    /// Goes together with ScreenshotAt: Validate refuses either one without the other.
    /// </summary>
    public string? ScreenshotFile { get; set; }
    public double? ScreenshotAt { get; set; }
    public double? QuitAfter { get; set; }
    /// <summary>
    /// Null when --fps was not given. After the word play the option lands in PlayOptions.Fps
    /// instead, because ParsePlay looks at its own options first; --headless splits the same way.
    /// </summary>
    public int? Fps { get; set; }
    public Multisampling Msaa { get; set; } = Multisampling.Auto;
    /// <summary>Run the whole program without a window on the simulated clock.</summary>
    public bool Headless { get; set; }
    /// <summary>A script of steps that drives the whole program.</summary>
    public string? DriveScript { get; set; }
    /// <summary>Debug lines (what repeats every poll) on the terminal too, not only in the log file.</summary>
    public bool Verbose { get; set; }
}

/// <summary>Options of the drawing-and-sound check.</summary>
public sealed class DemoOptions
{
    /// <summary>Write what the virtual audio output played to this WAV file on exit.</summary>
    public string? Record { get; set; }
    /// <summary>Play a click every so many seconds of clock time (0: only on Space).</summary>
    public double ClickEvery { get; set; }
}

/// <summary>
/// Filled by ParsePlay from the words after play. Null in a nullable member means the option was
/// not given, which differs from giving a default value.
/// </summary>
public sealed class PlayOptions
{
    /// <summary>
    /// Stays empty when --replay is given without a chart or song code, so check Replay before
    /// relying on it.
    /// </summary>
    public string Target { get; set; } = "";
    public int Difficulty { get; set; }
    public string? Audio { get; set; }
    public bool Autoplay { get; set; }
    public bool Headless { get; set; }
    public int? Fps { get; set; }
    public string? Report { get; set; }
    /// <summary>Look of the game scene, 0..3 ("classic", "evolution", "gold", "powerful").</summary>
    public int Skin { get; set; }

    // Player options for this play, over the saved ones; practice and replays.
    public bool NoFail { get; set; }
    public bool Lefty { get; set; }
    /// <summary>Practice: first and last section played (1-based, inclusive).</summary>
    public (int first, int last)? Practice { get; set; }
    /// <summary>
    /// Between 0.5 and 1 in steps of 0.05, and set only together with Practice.
    /// </summary>
    public float? Speed { get; set; }
    public string? RecordReplay { get; set; }
    public string? Replay { get; set; }
    /// <summary>
    /// True as soon as one of the six options is given. Autoplay, Skin and Difficulty do not count.
    /// A new player option has to be added here as well.
    /// </summary>
    public bool HasPlayerOptions => NoFail || Lefty || Practice != null || Speed != null || RecordReplay != null || Replay != null;
}

/// <summary>
/// Its message is worded for the user and names the option or word that was refused, so it can be
/// shown as it is.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The parsed command line. Global options may stand before or after a command.</summary>
public sealed class CommandLine
{
    public CommandKind Command { get; private init; }
    public DesktopOptions Options { get; } = new();
    /// <summary>
    /// Null unless the command is play; likewise Demo is null unless the command is demo.
    /// </summary>
    public PlayOptions? Play { get; private set; }
    public DemoOptions? Demo { get; private set; }
    /// <summary>For play and analyze: the words after the command as typed, then the global options given before it.</summary>
    public string[] CommandArgs { get; private set; } = [];

    /// <summary>
    /// Options.Fullscreen keeps only the last of --windowed and --fullscreen. These two flags
    /// remember that each was seen, so that Validate can refuse the pair in either order.
    /// </summary>
    private bool WindowedSeen { get; set; }
    private bool FullscreenSeen { get; set; }

    /// <summary>
    /// Five digits at most keep int.Parse from overflowing; the real limits are checked after the
    /// match.
    /// </summary>
    private static readonly Regex SizePattern = new(@"^(\d{1,5})[xX](\d{1,5})$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Two or three letters, then optionally one part of 2 to 8 letters or digits: en, pt-BR and
    /// zh_Hans match, english does not.
    /// </summary>
    private static readonly Regex LangPattern = new(@"^[A-Za-z]{2,3}([-_][A-Za-z0-9]{2,8})?$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Throws CommandLineException on the first thing it refuses. Help and version return a fresh
    /// object at once, so the other words are neither read nor validated.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var kind = CommandKind.Run;
        int commandAt = -1;
        // This pass only finds the command. An unknown option is passed over here and reported by
        // the TryGlobal loop below, while a bare word that is no command is refused straight away.
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is "play" or "analyze" or "demo")
            {
                commandAt = i;
                kind = args[i] switch { "play" => CommandKind.Play, "analyze" => CommandKind.Analyze, _ => CommandKind.Demo };
                break;
            }
            if (args[i] is "--help" or "-h") return new CommandLine { Command = CommandKind.Help };
            if (args[i] == "--version") return new CommandLine { Command = CommandKind.Version };
            if (!args[i].StartsWith('-')) throw new CommandLineException($"unknown command '{args[i]}' (commands: play, analyze, demo)");
            // Skip the value of a global option so "--data-dir play" is read as a folder named play.
            if (GlobalTakesValue(args[i])) i++;
        }

        var cl = new CommandLine { Command = kind };
        // Without a command every word is a global option; otherwise only those in front of it
        // are. For "--lang en play x" this gives "--lang en".
        var before = commandAt < 0 ? args.ToList() : args.Take(commandAt).ToList();
        for (int i = 0; i < before.Count; i++)
            if (!cl.TryGlobal(before, ref i)) throw Unknown(before[i], null);

        if (kind == CommandKind.Play)
        {
            var after = args.Skip(commandAt + 1).ToList();
            // Looked for before any parsing, so help is shown even when other words after play are
            // wrong or the target is missing.
            if (after.Contains("--help") || after.Contains("-h")) return new CommandLine { Command = CommandKind.Help };
            cl.ParsePlay(after);
            cl.CommandArgs = [.. after, .. before];
        }
        else if (kind == CommandKind.Demo)
        {
            var after = args.Skip(commandAt + 1).ToList();
            cl.Demo = new DemoOptions();
            for (int i = 0; i < after.Count; i++)
            {
                if (after[i] == "--record") { cl.Demo.Record = NonEmpty(after, ref i); continue; }
                if (after[i] == "--click-every")
                {
                    var v = Value(after, ref i);
                    // Written as !(secs > 0) rather than secs <= 0 so that NaN, which fails every
                    // comparison, is refused too. Infinity falls to the upper limit.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !(secs > 0) || secs > 3600)
                        throw new CommandLineException($"--click-every expects seconds between 0 and 3600, got '{v}'");
                    cl.Demo.ClickEvery = secs;
                    continue;
                }
                if (!cl.TryGlobal(after, ref i)) throw Unknown(after[i], "demo");
            }
        }
        else if (kind == CommandKind.Analyze)
        {
            // The analyzer owns its options; it gets its words untouched.
            var after = args.Skip(commandAt + 1).ToList();
            if (after.Count == 0) throw new CommandLineException("analyze needs an audio file: zvstage analyze <audio file>");
            // None of these words is checked here, so a global option placed after analyze does
            // not reach Options.
            cl.CommandArgs = [.. after];
        }
        cl.Validate();
        return cl;
    }

    /// <summary>
    /// Must list exactly the options for which TryGlobal reads a value. If one is missing here, the
    /// scan in Parse takes its value for a command or an unknown word.
    /// </summary>
    private static bool GlobalTakesValue(string a) =>
        a is "--size" or "--data-dir" or "--content" or "--lang" or "--screenshot" or "--at" or "--quit-after" or "--fps" or "--drive" or "--msaa";

    private static CommandLineException Unknown(string arg, string? command) =>
        arg.StartsWith('-')
            ? new CommandLineException(command == null ? $"unknown option '{arg}'" : $"unknown option '{arg}' for {command}")
            : new CommandLineException(command == null ? $"unexpected argument '{arg}'" : $"unexpected argument '{arg}' for {command}");

    /// <summary>
    /// Reads one global option at position i. On success i is left on the last word used, and the
    /// caller's loop steps past it. On false i is unchanged, so the caller can still name the word
    /// it could not place.
    /// </summary>
    private bool TryGlobal(List<string> a, ref int i)
    {
        var o = Options;
        switch (a[i])
        {
            case "--windowed": o.Fullscreen = false; WindowedSeen = true; return true;
            case "--fullscreen": o.Fullscreen = true; FullscreenSeen = true; return true;
            case "--editor-services": o.EditorServices = true; return true;
            case "--autoplay-harness": o.AutoplayHarness = true; return true;
            case "--size":
            {
                var v = Value(a, ref i);
                var m = SizePattern.Match(v);
                if (!m.Success) throw new CommandLineException($"--size expects WIDTHxHEIGHT such as 540x960, got '{v}'");
                int w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (w < 160 || h < 160 || w > 16384 || h > 16384) throw new CommandLineException($"--size {v}: each side must be between 160 and 16384 pixels");
                o.Width = w; o.Height = h; o.SizeGiven = true;
                return true;
            }
            case "--data-dir":
            {
                var v = Value(a, ref i);
                if (v.Trim().Length == 0 || v.IndexOf('\0') >= 0) throw new CommandLineException("--data-dir expects a folder");
                o.DataDir = v;
                return true;
            }
            case "--content": o.ContentUrl = ContentUrl(Value(a, ref i)); return true;
            case "--lang":
            {
                var v = Value(a, ref i);
                if (!LangPattern.IsMatch(v)) throw new CommandLineException($"--lang expects a language code such as en or pt-BR, got '{v}'");
                o.Language = v;
                return true;
            }
            case "--screenshot":
            {
                var v = Value(a, ref i);
                // The name needs something before the extension: ".png" alone has length 4 and is
                // refused, "a.png" has 5 and passes.
                if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(v).Length <= 4)
                    throw new CommandLineException($"--screenshot expects a .png file name, got '{v}'");
                o.ScreenshotFile = v;
                return true;
            }
            case "--at": o.ScreenshotAt = Seconds(a, ref i); return true;
            case "--quit-after": o.QuitAfter = Seconds(a, ref i); return true;
            case "--fps": o.Fps = Fps(a, ref i); return true;
            case "--msaa":
            {
                var v = Value(a, ref i);
                o.Msaa = v switch
                {
                    "auto" => Multisampling.Auto,
                    "on" => Multisampling.On,
                    "off" => Multisampling.Off,
                    _ => throw new CommandLineException($"--msaa expects auto, on or off, got '{v}'"),
                };
                return true;
            }
            case "--headless": o.Headless = true; return true;
            case "--verbose": o.Verbose = true; return true;
            case "--drive": o.DriveScript = NonEmpty(a, ref i); return true;
            default: return false;
        }
    }

    private void ParsePlay(List<string> a)
    {
        var p = Play = new PlayOptions();
        bool haveTarget = false;
        for (int i = 0; i < a.Count; i++)
        {
            switch (a[i])
            {
                case "--difficulty":
                {
                    var v = Value(a, ref i);
                    if (v is not ("0" or "1" or "2")) throw new CommandLineException($"--difficulty expects 0, 1 or 2, got '{v}'");
                    // The check above leaves a single digit, so subtracting '0' gives its number:
                    // '2' - '0' is 2.
                    p.Difficulty = v[0] - '0';
                    break;
                }
                case "--skin":
                {
                    var v = Value(a, ref i);
                    if (v is not ("0" or "1" or "2" or "3")) throw new CommandLineException($"--skin expects 0, 1, 2 or 3, got '{v}'");
                    p.Skin = v[0] - '0';
                    break;
                }
                case "--audio": p.Audio = NonEmpty(a, ref i); break;
                case "--report": p.Report = NonEmpty(a, ref i); break;
                case "--autoplay": p.Autoplay = true; break;
                case "--headless": p.Headless = true; break;
                case "--fps": p.Fps = Fps(a, ref i); break;
                case "--no-fail": p.NoFail = true; break;
                case "--lefty": p.Lefty = true; break;
                case "--practice": p.Practice = Sections(Value(a, ref i)); break;
                case "--speed": p.Speed = Speed(Value(a, ref i)); break;
                case "--record-replay": p.RecordReplay = NonEmpty(a, ref i); break;
                // A replay stands in for the target, so play needs no chart after it, and a bare
                // word that follows is refused as a second target.
                case "--replay":
                    p.Replay = NonEmpty(a, ref i);
                    haveTarget = true;
                    break;
                default:
                    // Global options come after play's own cases, so a name known to both, such as
                    // --fps, belongs to play here.
                    if (TryGlobal(a, ref i)) break;
                    if (a[i].StartsWith('-') || haveTarget) throw Unknown(a[i], "play");
                    p.Target = a[i];
                    haveTarget = true;
                    break;
            }
        }
        if (!haveTarget) throw new CommandLineException("play needs a chart file or a song code: zvstage play <chart.json | song code>");
        // These checks wait until all words are read, so the order in which the options were typed
        // does not matter.
        if (p.Speed != null && p.Practice == null) throw new CommandLineException("--speed goes with --practice START-END");
        if (p.Replay != null && (p.Practice != null || p.NoFail || p.Lefty || p.RecordReplay != null || p.Autoplay))
            throw new CommandLineException("--replay plays the replay's own options; it takes no --practice, --no-fail, --lefty, --record-replay or --autoplay");
        if (p.Practice != null && p.RecordReplay != null) throw new CommandLineException("practice is not recorded: --record-replay does not go with --practice");
    }

    private static (int, int) Sections(string v)
    {
        var m = Regex.Match(v, @"^(\d{1,3})-(\d{1,3})$", RegexOptions.CultureInvariant);
        // "is var" always matches and only names the number. All four tests must be false to get
        // past the throw, so a and b are both set at the return. "2-3" gives (2, 3); "0-2" and
        // "3-2" are refused.
        if (!m.Success || int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) is var a && a < 1
            || int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) is var b && b < a)
            throw new CommandLineException($"--practice expects sections FIRST-LAST counted from 1, e.g. 2-3, got '{v}'");
        return (a, b);
    }

    private static float Speed(string v)
    {
        // A step of 0.05 is 1/20, so s * 20 must be near a whole number: 0.85 gives 17 and passes,
        // 0.83 gives 16.6 and is refused. The tolerance absorbs float error, and the negated range
        // test also refuses NaN.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0.5f && s <= 1f)
            || MathF.Abs(s * 20 - MathF.Round(s * 20)) > 1e-3f)
            throw new CommandLineException($"--speed expects 0.5 to 1 in steps of 0.05, got '{v}'");
        // Snaps to the exact step, so slightly different spellings of a speed yield the same
        // float.
        return MathF.Round(s * 20) / 20;
    }

    private void Validate()
    {
        var o = Options;
        if (WindowedSeen && FullscreenSeen) throw new CommandLineException("--windowed and --fullscreen cannot be used together");
        if (o.DriveScript != null && Command != CommandKind.Run) throw new CommandLineException("--drive runs the whole game; it does not go with a command");
        // Applies only without a command.
        if (o.Headless && Command == CommandKind.Run && o.ScreenshotFile != null) throw new CommandLineException("--screenshot needs a window; it does not go with --headless");
        if (o.ScreenshotAt != null && o.ScreenshotFile == null) throw new CommandLineException("--at needs --screenshot FILE");
        if (o.ScreenshotFile != null && o.ScreenshotAt == null) throw new CommandLineException("--screenshot needs --at SECONDS");
        // Equal times are accepted; only quitting earlier than the screenshot is refused.
        if (o.QuitAfter != null && o.ScreenshotAt != null && o.QuitAfter < o.ScreenshotAt)
            throw new CommandLineException($"--quit-after {Fmt(o.QuitAfter.Value)} comes before --at {Fmt(o.ScreenshotAt.Value)}: the screenshot would never be taken");
    }

    private static string Fmt(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the next word whatever it looks like, even one starting with a dash, in line with how
    /// Parse skips values. Moves i onto that word.
    /// </summary>
    private static string Value(List<string> a, ref int i)
    {
        var name = a[i];
        if (i + 1 >= a.Count) throw new CommandLineException($"{name} needs a value");
        return a[++i];
    }

    private static string NonEmpty(List<string> a, ref int i)
    {
        var name = a[i];
        var v = Value(a, ref i);
        if (v.Trim().Length == 0) throw new CommandLineException($"{name} expects a file name");
        return v;
    }

    private static double Seconds(List<string> a, ref int i)
    {
        var name = a[i];
        var v = Value(a, ref i);
        // NumberStyles.Float can let NaN and infinity through, hence the test for a finite number.
        // Zero is allowed.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 1e6)
            throw new CommandLineException($"{name} expects seconds (a number from 0), got '{v}'");
        return s;
    }

    private static int Fps(List<string> a, ref int i)
    {
        var v = Value(a, ref i);
        // NumberStyles.None accepts digits only, so signs, spaces and separators are refused along
        // with fractions.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1000)
            throw new CommandLineException($"--fps expects a whole number of frames per second from 1 to 1000, got '{v}'");
        return n;
    }

    /// <summary>
    /// Returns an absolute address for either an address or a folder. A folder must exist, while an
    /// address is checked only for its form and scheme.
    /// </summary>
    private static string ContentUrl(string v)
    {
        // On Unix an absolute path also parses as a file URI; only text with a scheme counts as an address.
        if (v.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "file")
            return u.AbsoluteUri;
        if (!v.Contains("://", StringComparison.Ordinal) && v.Trim().Length > 0 && v.IndexOf('\0') < 0)
        {
            var full = Path.GetFullPath(v);
            if (Directory.Exists(full)) return new Uri(Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar).AbsoluteUri;
            throw new CommandLineException($"--content: folder not found: {full}");
        }
        throw new CommandLineException($"--content expects a file://, http:// or https:// address or a folder, got '{v}'");
    }
}
