/*
 * Checks what happens when the game's window cannot be opened. The theory feeds single log lines
 * to WindowOpening.FailureOf and expects a reason only for the fatal ones. The window test
 * produces a real failure: it starts its own X server without GLX, points zvstage at it through
 * DISPLAY, and reads the exit code and stderr that ZvstageProcess.Run returns. The server must
 * have reported its display number before the game starts, and it is killed whatever the outcome.
 */
using System.Diagnostics;
using ZV.Desktop.Hosting;

namespace ZV.Desktop.Tests.Rendering;

public class WindowOpeningTests
{
    /// <summary>
    /// The error number alone does not decide: 65544 is fatal when the display cannot be opened or
    /// DISPLAY is missing, yet harmless when only the monitor gamma query failed.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :99", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open display :99", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: The DISPLAY environment variable is missing", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to query monitor gamma", false)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Failed to get monitor", false)]
    [InlineData("DISPLAY: Trying to enable VSYNC", false)]
    public void Tells_the_lines_after_which_raylib_would_go_on_without_a_context(string line, bool fatal)
    {
        // Null means the line is harmless; any other result is the text for the player, which must
        // say that the window could not be opened.
        var why = WindowOpening.FailureOf(line);
        Assert.Equal(fatal, why != null);
        if (why != null) Assert.Contains("could not be opened", why);
    }

    /// <summary>
    /// A display without GLX: raylib alone dies of a segfault in its first OpenGL call; the game ends with
    /// one clear line and exit code 1.
    /// </summary>
    [WindowFact]
    public void A_display_without_OpenGL_ends_the_game_with_a_message_not_a_crash()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return; // the window tests' own display is not made by Xvfb here
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "-displayfd 1" lets Xvfb pick a free display and write its number to stdout, so parallel
        // runs do not fight over one; "-extension GLX" switches GLX off.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-extension", "GLX", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var data = Path.Combine(Path.GetTempPath(), "zv-noglx-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Xvfb writes the display number it took once it accepts connections.
            var number = server.StandardOutput.ReadLineAsync();
            // The order matters: after a time-out the && stops before number.Result, which would
            // block. A server that exits early gives a null line, which fails to parse.
            Assert.True(number.Wait(20_000) && int.TryParse(number.Result, out _), "Xvfb did not start");
            var r = ZvstageProcess.Run(new[] { "--data-dir", data, "--quit-after", "2" },
                new Dictionary<string, string?> { ["DISPLAY"] = ":" + number.Result!.Trim() }, timeoutSeconds: 60);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("could not be opened", r.Stderr);
            Assert.Contains("GLX", r.Stderr);
            // Stack trace lines in .NET begin with this text, so its absence shows that no
            // exception trace reached the player.
            Assert.DoesNotContain("   at ", r.Stderr);
        }
        finally
        {
            // Disposing a Process object does not stop the process, so without this the server
            // would outlive the test.
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit(10_000);
            // The folder is missing if the game never got as far as creating it; that exception is
            // an IOException too and is ignored.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
