/*
 * Turns a command line into a chart file by parsing the words, generating the chart offline and
 * writing the results. Run does this in one pass and returns the process exit code: 0 for success
 * or help, 2 through Bad for a malformed command line, 1 through Fail for audio that cannot be
 * loaded or output that cannot be written. Nothing is written until generation has succeeded. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Text;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Game.Songs;

/// <summary>`zvstage analyze FILE --chart OUT [--difficulty N] [--events FILE] [--seed N]`: an own song's chart, offline.</summary>
public static class AnalyzeChartCommand
{
    public const string Usage = "usage: zvstage analyze <audio file> --chart FILE [--difficulty 0|1|2] [--events FILE] [--seed N]";

    /// <summary>True when the words after "analyze" ask for a chart.</summary>
    public static bool WantsChart(IEnumerable<string> args) => args.Contains("--chart");

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? input = null, chartPath = null, eventsPath = null;
        int difficulty = 1;
        // Left null, the generator keeps its own unseeded Random, so lane choices can differ
        // between runs.
        int? seed = null;
        int start = args.Length > 0 && args[0] == "analyze" ? 1 : 0;
        for (int i = start; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the option's value, so the loop does not read that word again as an
            // argument; null means the line ended first.
            string? Value() => ++i < args.Length ? args[i] : null;
            switch (a)
            {
                case "--chart":
                    if ((chartPath = Value()) == null) return Bad(stderr, "--chart needs a file name");
                    break;
                case "--events":
                    if ((eventsPath = Value()) == null) return Bad(stderr, "--events needs a file name");
                    break;
                case "--difficulty":
                    if (Value() is not ("0" or "1" or "2")) return Bad(stderr, "--difficulty takes 0, 1 or 2");
                    // Value() has already moved i, so args[i] is the matched digit: "2" gives '2'
                    // - '0' = 2.
                    difficulty = args[i][0] - '0';
                    break;
                case "--seed":
                {
                    var v = Value();
                    // A missing value arrives as null, which TryParse rejects like any non-number;
                    // "-5" passes, while "1,000" or a number beyond int range does not.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) return Bad(stderr, "--seed takes a whole number");
                    seed = s;
                    break;
                }
                case "-h" or "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                // Options of the whole program that mean nothing here.
                case "--windowed" or "--fullscreen" or "--editor-services" or "--headless": break;
                // The value must be consumed although it is ignored: in "--size 800x600 song.mp3",
                // 800x600 would otherwise become the input and song.mp3 a refused second file.
                case "--size" or "--data-dir" or "--lang" or "--content" or "--fps":
                    if (Value() == null) return Bad(stderr, a + " needs a value");
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Bad(stderr, "unknown option " + a);
                    if (input != null) return Bad(stderr, "only one audio file, got a second: " + a);
                    input = a;
                    break;
            }
        }
        // Required arguments are checked only after the loop, so options and the file may come in
        // any order.
        if (input == null) return Bad(stderr, "no audio file given");
        if (chartPath == null) return Bad(stderr, "no --chart file given");
        if (!File.Exists(input)) return Fail(stderr, "no such file: " + input);

        GeneratedChart result;
        try
        {
            // The chart file keeps id 0 for "no note" in its links, so generated ids start at 1.
            result = OfflineChartGenerator.Generate(input, difficulty, seed, firstId: 1);
        }
        catch (AudioLoadException e)
        {
            return Fail(stderr, input + ": " + e.Message);
        }
        try
        {
            // The chart goes first, so if writing the events then fails, the chart stays on disk
            // although the exit code is 1.
            ChartFile.Save(result.Chart, chartPath);
            if (eventsPath != null)
            {
                var text = new StringBuilder(result.Events.Count * 8);
                foreach (var e in result.Events) text.Append(AnalyzeCommand.Format(e)).Append('\n');
                AtomicFile.WriteAllText(eventsPath, text.ToString());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, "cannot write: " + e.Message);
        }
        // The two counts need not match: a beat before the first second gives no note, an accepted
        // energy beat gives two.
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} notes from {1} beats in {2:0.0} s of audio written to {3}",
            result.Chart.Notes.Count, result.Events.Count, result.AudioSeconds, chartPath));
        return 0;
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("analyze: " + message);
        stderr.WriteLine(Usage);
        return 2;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("analyze: " + message);
        return 1;
    }
}
