/*
 * Checks how words on the command line become a command with its options, and how bad ones are
 * refused. Most tests stop at CommandLine.Parse and look at the parsed values or at the
 * CommandLineException; a few go through Program.Run with string writers to see the exit code and
 * what lands on each output. The one-line helper P splits at single spaces, so a value that itself
 * contains a space has to be given to Parse as an array. The second class covers the options that
 * change how a song is played and which of them may be combined. The tests share no state and can
 * run in any order.
 */
using ZV.Desktop;
using ZV.Desktop.Cli;

namespace ZV.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Splitting an empty string gives one empty word, not none, so the empty line is turned into
    /// an empty array to stand for a start without arguments.
    /// </summary>
    private static CommandLine P(string line) => CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '));

    /// <summary>
    /// The rows without --size show the default window of 540 by 960, and sizeGiven tells that
    /// default from a size the user asked for. The size row with a capital X shows that either case
    /// separates the numbers.
    /// </summary>
    [Theory]
    // line, command, fullscreen, width, height, sizeGiven
    [InlineData("", CommandKind.Run, false, 540, 960, false)]
    [InlineData("--fullscreen", CommandKind.Run, true, 540, 960, false)]
    [InlineData("--windowed --size 720x1280", CommandKind.Run, false, 720, 1280, true)]
    [InlineData("--size 1920X1080 --fullscreen", CommandKind.Run, true, 1920, 1080, true)]
    [InlineData("--help", CommandKind.Help, false, 540, 960, false)]
    [InlineData("--fullscreen -h", CommandKind.Help, false, 540, 960, false)]
    [InlineData("play s01 --help", CommandKind.Help, false, 540, 960, false)]
    [InlineData("--version", CommandKind.Version, false, 540, 960, false)]
    [InlineData("--fullscreen --version", CommandKind.Version, false, 540, 960, false)]
    [InlineData("--size 600x900 play s01", CommandKind.Play, false, 600, 900, true)]
    [InlineData("analyze song.mp3 --events out.txt --whatever", CommandKind.Analyze, false, 540, 960, false)]
    public void Parses_command_and_window_options(string line, CommandKind kind, bool fullscreen, int w, int h, bool sizeGiven)
    {
        var cl = P(line);
        Assert.Equal(kind, cl.Command);
        // For help and version only the command counts, so the window columns of those rows are
        // fillers: "--fullscreen -h" has false there although the flag is given.
        if (kind is CommandKind.Help or CommandKind.Version) return;
        Assert.Equal((fullscreen, w, h, sizeGiven), (cl.Options.Fullscreen, cl.Options.Width, cl.Options.Height, cl.Options.SizeGiven));
    }

    [Fact]
    public void Parses_every_global_value()
    {
        var dir = Path.GetTempPath();
        // Given as an array because the data folder contains a space, which P would split into two
        // words.
        var cl = CommandLine.Parse(["--data-dir", "/tmp/zv data", "--content", "https://cdn.example.org/zv/", "--lang", "pt-BR",
            "--editor-services", "--screenshot", "out/shot.png", "--at", "1.5", "--quit-after", "3", "--fps", "144"]);
        var o = cl.Options;
        Assert.Equal(("/tmp/zv data", "https://cdn.example.org/zv/", "pt-BR", true), (o.DataDir, o.ContentUrl, o.Language, o.EditorServices));
        Assert.Equal(("out/shot.png", 1.5, 3.0, 144), (o.ScreenshotFile, o.ScreenshotAt, o.QuitAfter, o.Fps));
        // Auto is what remains when --msaa is not given; the last of these three lines shows the
        // option is also taken after the play command.
        Assert.Equal(Multisampling.Auto, o.Msaa);
        Assert.Equal(Multisampling.On, CommandLine.Parse(["--msaa", "on"]).Options.Msaa);
        Assert.Equal(Multisampling.Off, CommandLine.Parse(["play", "s01", "--msaa", "off"]).Options.Msaa);
        // A folder becomes a file:// address of that folder.
        var local = CommandLine.Parse(["--content", dir]).Options.ContentUrl!;
        Assert.StartsWith("file://", local);
        // The expected path ends in exactly one slash whether or not the temp path had one:
        // "/tmp/" and "/tmp" both give "/tmp/". Relative names resolve inside a base address only
        // if it ends in a slash.
        Assert.Equal(Path.GetFullPath(dir).TrimEnd('/') + "/", new Uri(local).LocalPath);
    }

    [Fact]
    public void Play_options_and_forwarded_words()
    {
        var cl = CommandLine.Parse(["--data-dir", "d", "play", "charts/x.json", "--difficulty", "2", "--audio", "a.ogg", "--autoplay",
            "--headless", "--fps", "240", "--report", "r.json", "--lang", "ru"]);
        var p = cl.Play!;
        Assert.Equal(("charts/x.json", 2, "a.ogg", true, true, 240, "r.json"), (p.Target, p.Difficulty, p.Audio, p.Autoplay, p.Headless, p.Fps, p.Report));
        // Inside play, --fps is the play's own; globals still apply.
        Assert.Null(cl.Options.Fps);
        Assert.Equal(("d", "ru"), (cl.Options.DataDir, cl.Options.Language));
        // The words after "play" keep their order, "play" itself is left out, and the global
        // option that stood before it is moved to the end: "--data-dir d play x" becomes "x
        // --data-dir d".
        Assert.Equal(["charts/x.json", "--difficulty", "2", "--audio", "a.ogg", "--autoplay", "--headless", "--fps", "240",
            "--report", "r.json", "--lang", "ru", "--data-dir", "d"], cl.CommandArgs);
        // Without the options, difficulty and skin are both 0.
        Assert.Equal((0, 0), (CommandLine.Parse(["play", "s07"]).Play!.Difficulty, CommandLine.Parse(["play", "s07"]).Play!.Skin));
        Assert.Equal(3, CommandLine.Parse(["play", "s07", "--skin", "3"]).Play!.Skin);
    }

    [Fact]
    public void A_global_value_named_like_a_command_is_a_value()
    {
        // The word after --data-dir is taken as its value before commands are looked for, so the
        // command stays Run.
        var cl = CommandLine.Parse(["--data-dir", "play"]);
        Assert.Equal((CommandKind.Run, "play"), (cl.Command, cl.Options.DataDir));
    }

    /// <summary>
    /// Each row has one reason to fail. "10x10" is well formed but out of range, while "-540x960"
    /// already fails as a format. NaN and Infinity have rows of their own because .NET can parse
    /// both as a double, and NaN slips through a plain "less than zero" test. A screenshot at 5
    /// seconds with a quit after 2 is refused because the run would end first.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("--size", "--size needs a value")]
    [InlineData("--size 540", "--size expects WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "between 160 and 16384")]
    [InlineData("--size -540x960", "--size expects WIDTHxHEIGHT")]
    [InlineData("--windowed --fullscreen", "cannot be used together")]
    [InlineData("--screenshot a.png", "--screenshot needs --at")]
    [InlineData("--at 2", "--at needs --screenshot")]
    [InlineData("--screenshot a.jpg --at 1", "expects a .png file name")]
    [InlineData("--screenshot a.png --at soon", "--at expects seconds")]
    [InlineData("--screenshot a.png --at -1", "--at expects seconds")]
    [InlineData("--screenshot a.png --at NaN", "--at expects seconds")]
    [InlineData("--screenshot a.png --at 5 --quit-after 2", "the screenshot would never be taken")]
    [InlineData("--quit-after Infinity", "--quit-after expects seconds")]
    [InlineData("--fps 0", "--fps expects a whole number")]
    [InlineData("--fps 60.5", "--fps expects a whole number")]
    [InlineData("--lang english!", "--lang expects a language code")]
    [InlineData("--msaa 4", "--msaa expects auto, on or off, got '4'")]
    [InlineData("--msaa", "--msaa needs a value")]
    [InlineData("--content ftp://host/x", "--content expects")]
    [InlineData("--content /no/such/folder/zv", "folder not found")]
    [InlineData("play", "play needs a chart file or a song code")]
    [InlineData("play s01 s02", "unexpected argument 's02' for play")]
    [InlineData("play s01 --difficulty 3", "--difficulty expects 0, 1 or 2")]
    [InlineData("play s01 --skin 4", "--skin expects 0, 1, 2 or 3")]
    [InlineData("play s01 --skin gold", "--skin expects 0, 1, 2 or 3")]
    [InlineData("play s01 --turbo", "unknown option '--turbo' for play")]
    [InlineData("play s01 --report", "--report needs a value")]
    [InlineData("analyze", "analyze needs an audio file")]
    public void Rejects_bad_input_with_a_clear_message(string line, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => P(line));
        // Only a fragment is compared, so the wording around it may change without breaking a row.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Code 2 stands for a line that cannot be parsed. "play zz99" parses, since any word can be a
    /// target, and fails only when play runs, which gives code 1.
    /// </summary>
    [Theory]
    [InlineData("--bogus", 2, "unknown option '--bogus'")]
    [InlineData("play zz99", 1, "zvstage play:")]
    public void Program_reports_errors_on_stderr_with_an_exit_code(string line, int code, string message)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        Assert.Equal(code, Program.Run(line.Split(' '), o, e));
        Assert.Contains(message, e.ToString());
        // Errors must leave standard output empty, so that whatever reads it does not take a
        // message for a result.
        Assert.Equal("", o.ToString());
    }

    [Fact]
    public void Help_lists_every_option_with_its_default()
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, Program.Run(["--help"], o, e));
        var help = o.ToString();
        string[] options = ["--windowed", "--fullscreen", "--size WxH", "--data-dir DIR", "--content URL", "--lang CODE", "--editor-services", "--autoplay-harness",
            "--screenshot FILE --at SECONDS", "--quit-after SECONDS", "--fps N", "--msaa auto|on|off", "--difficulty 0|1|2", "--audio FILE", "--autoplay", "--skin 0|1|2|3",
            "--headless", "--drive SCRIPT", "--verbose", "--report FILE", "play <chart.json | song code | audio file>", "analyze <audio file>",
            "--no-fail", "--lefty", "--practice FIRST-LAST", "--speed S", "--record-replay FILE", "--replay FILE"];
        foreach (var opt in options) Assert.Contains(opt, help);
        // Every option names its default, on its line or the lines that continue it.
        var lines = help.Split('\n').Select(l => l.TrimEnd()).ToList();
        // Counts the entries examined, because a loop that recognised none would otherwise pass.
        int checkedOptions = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            // An entry starts on a line indented by at least two spaces whose first word begins
            // with two dashes; headings and commands are passed over.
            if (!lines[i].TrimStart().StartsWith("--", StringComparison.Ordinal) || !lines[i].StartsWith("  ", StringComparison.Ordinal)) continue;
            var entry = lines[i];
            // Joins the lines that continue the entry: indented by four or more spaces and not
            // starting an option themselves. A blank line ends it, so a default named further down
            // is not credited to this option.
            for (int j = i + 1; j < lines.Count && lines[j].StartsWith("    ", StringComparison.Ordinal) && !lines[j].TrimStart().StartsWith("--", StringComparison.Ordinal); j++)
                entry += " " + lines[j].Trim();
            Assert.Contains("default", entry);
            checkedOptions++;
        }
        // This is the number of option entries in the help, not the length of the array above,
        // which also holds the two commands. Adding or removing an entry means changing it.
        Assert.Equal(30, checkedOptions);
    }
}

public class PlayerOptionsCommandLineTests
{
    private static CommandLine P(string line) => CommandLine.Parse(line.Split(' '));

    [Fact]
    public void Play_options_parse()
    {
        var p = P("play s01 --practice 2-3 --speed 0.75 --no-fail --lefty").Play!;
        // Both ends of the range are kept as typed; the refused rows below show that it starts at
        // 1 and may not run backwards.
        Assert.Equal((2, 3), p.Practice);
        // 0.75 has an exact binary form, so comparing floats for equality is sound here.
        Assert.Equal(0.75f, p.Speed);
        Assert.True(p.NoFail && p.Lefty && p.HasPlayerOptions);
        // With --replay no chart or song needs to be named.
        var r = P("play --replay a.zvr --headless --report r.json").Play!;
        Assert.Equal("a.zvr", r.Replay);
        Assert.Equal("r.json", r.Report);
        Assert.Equal("x.zvr", P("play s02 --record-replay x.zvr").Play!.RecordReplay);
        Assert.False(P("play s01").Play!.HasPlayerOptions);
    }

    /// <summary>
    /// The speed rows with "--practice 1-2" isolate the speed as the reason: 0.75 is accepted with
    /// a practice range above, 0.77 is not, and 0.75 without a range is refused too. The last two
    /// rows hold pairs that exclude each other: a replay with --no-fail, and recording while
    /// practising.
    /// </summary>
    [Theory]
    [InlineData("play s01 --speed 0.75")]
    [InlineData("play s01 --practice 3-2")]
    [InlineData("play s01 --practice 0-2")]
    [InlineData("play s01 --practice 1-2 --speed 0.3")]
    [InlineData("play s01 --practice 1-2 --speed 0.77")]
    [InlineData("play s01 --practice 1-2 --speed NaN")]
    [InlineData("play --replay a.zvr --no-fail")]
    [InlineData("play s01 --practice 1-2 --record-replay x.zvr")]
    public void Bad_play_options_are_refused(string line) => Assert.Throws<CommandLineException>(() => P(line));
}
