/*
 * Checks where one info line and one debug line end up with console debugging off and on: the log
 * file and the Written event get both, while the console gets the debug line only on request.
 */
namespace ZV.Platform.Tests.Core;

public class LogLevelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_go_to_the_file_and_listeners_and_to_the_console_only_when_asked(bool consoleDebug)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-log-" + Guid.NewGuid().ToString("N")[..8]);
        var file = Path.Combine(dir, "zvstage.log");
        var console = new StringWriter();
        var before = Console.Out;
        var heard = new List<LogLine>();
        try
        {
            // Console.Out is shared by the whole process, so the finally block puts the old writer
            // back even when logging throws.
            Console.SetOut(console);
            using (var log = new Log { ConsoleDebug = consoleDebug })
            {
                log.AttachFile(file);
                log.Written += heard.Add;
                log.Info("menu up");
                log.Debug("AdCallbackIsLoaded result: True");
            }
        }
        finally
        {
            Console.SetOut(before);
        }
        try
        {
            Assert.Contains("menu up", console.ToString());
            Assert.Equal(consoleDebug, console.ToString().Contains("AdCallbackIsLoaded", StringComparison.Ordinal));
            // The inner using has disposed the log by now, so the file is read after its writer is
            // done.
            var lines = File.ReadAllLines(file);
            Assert.Contains(lines, l => l.Contains(" I menu up", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains(" D AdCallbackIsLoaded result: True", StringComparison.Ordinal));
            Assert.Equal(new[] { false, true }, heard.Select(l => l.IsDebug));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
