/*
 * Builds the usage text of the zvstage command line: its commands, the general, demo and play
 * options with their defaults, and the exit codes. The text is a single string put together on
 * each call, with the default window size and data folder taken from DesktopOptions and DataFolder
 * so that they follow the code. The other values are typed by hand, and the compiler can't tell
 * when they stop matching what the program accepts. Nothing is printed here; the caller gets the
 * string and decides where it goes.
 */
using ZV.Platform;

namespace ZV.Desktop.Cli;

/// <summary>
/// A change to an option, range, default or exit code elsewhere has to be repeated here by hand.
/// Some options, such as --headless and --fps, are listed under both the general and the play
/// options with different wording, so both entries need a look. The lines under --drive describe
/// steps that DriveScript parses, and the exit code 1 named there is the one DriveRunner sets when
/// a step fails.
/// </summary>
public static class HelpText
{
    /// <summary>
    /// The blanks before the closing quotes are cut from every line, so the output starts at the
    /// left edge and deeper indentation is kept; a line of text starting left of those quotes won't
    /// compile. With one dollar sign a single brace opens an expression, so showing a literal brace
    /// means changing the number of dollar signs and the braces around the existing expressions.
    /// The inserted values stand after the description column, so their length doesn't disturb the
    /// alignment. The string has no line break at its end.
    /// </summary>
    public static string Build() =>
        $"""
        Zarvex Stage: a guitar rhythm game.

        Usage:
          zvstage [options]                          run the game: start screen, consent, loading, menu
          zvstage play <chart.json | song code | audio file> [play options] [options]
          zvstage analyze <audio file> [--difficulty 0|1|2] [--events FILE] [--chart FILE [--seed N]]
          zvstage demo [--record FILE] [--click-every SECONDS] [options]
                                                     a drawing and sound check: text (Latin and Cyrillic), a plane in
                                                     perspective, a looping theme and a click on Space
          zvstage --help                             this text
          zvstage --version                          the version, the commit and the build date

        Options:
          --windowed               run in a window (default)
          --fullscreen             run full screen (default: windowed; F11 switches while running)
          --size WxH               window size in pixels (default {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}, scaled down to fit the screen;
                                   a size given here is used as it is)
          --data-dir DIR           folder for settings, the save file and the log
                                   (default {DataFolder.DefaultPath()})
          --content URL            root of the content store: file://, http:// or https:// address, or a folder
                                   (default: the content/ folder that ships with the game)
          --lang CODE              interface language, e.g. en, ru, pt-BR (default: the saved choice, else the system language)
          --editor-services        use the desktop stand-ins of the outside services (default: off)
          --verbose                debug lines (every ad poll, facade call, wheel event) on the terminal too; they
                                   are always in the log file (default: off)
          --autoplay-harness       development: from the menu, every built-in song at every difficulty is
                                   opened with the autoplayer on (press Play on each list); ads off (default: off)
          --screenshot FILE --at SECONDS
                                   save a PNG of the window SECONDS after start (default: none)
          --quit-after SECONDS     end the run after SECONDS (default: run until the window is closed)
          --fps N                  frame-rate target, turns vertical sync off (default: vertical sync)
          --msaa auto|on|off       multisample the window 4x; auto: only where OpenGL runs on a GPU (in software
                                   it costs about half the frame rate) (default: auto)
          --headless               the whole game without a window, simulated clock at 1/60 s steps (default: off)
          --drive SCRIPT           run the game from a script of steps, one a line: wait-scene NAME [S], click TEXT [S],
                                   key NAME, wait S, expect-text TEXT [S], autoplay on|off|late MS [SPREAD], screenshot FILE,
                                   drop-file PATH, wheel NAME NOTCHES, pad BUTTON, expect-focus NAME [S], quit
                                   (default: none; exit 1 when a step fails)

        Demo options:
          --record FILE            write the sound the virtual output played to a WAV file on exit (default: none)
          --click-every SECONDS    also click every SECONDS of clock time (default: only on Space)

        Play options:
          --difficulty 0|1|2       0 easy, 1 medium, 2 hard (default 0)
          --audio FILE             play this audio file instead of the song's own (default: the song's audio)
          --autoplay               press tap, star and held notes on time; chains are left to the player (default: off)
          --skin 0|1|2|3           0 classic, 1 evolution, 2 gold, 3 powerful (default 0)
          --headless               no window, simulated clock, as fast as the machine allows (default: off)
          --fps N                  simulated frames per second with --headless (default 60)
          --report FILE            write the outcome as JSON (default: none)
          --no-fail                the mania gauge cannot end the song; results marked "No fail" (default: saved option)
          --lefty                  lanes, touch areas and fret keys mirrored (default: saved option)
          --practice FIRST-LAST    practice sections FIRST to LAST (counted from 1), looped with a 2 s lead-in (default: off)
          --speed S                practice song speed 0.5 to 1 in 0.05 steps, pitch kept (default 1)
          --record-replay FILE     also write the finished play's replay to FILE (default: only the replay folder)
          --replay FILE            watch a replay: its song, difficulty and options; no song argument needed (default: none)

        Exit codes: 0 success, 1 failure (message on standard error), 2 bad command line.
        """;
}
