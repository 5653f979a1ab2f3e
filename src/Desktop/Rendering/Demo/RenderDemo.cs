using System.Globalization;
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Platform;

namespace ZV.Desktop.Rendering.Demo;

/// <summary>Opens a window, draws the demo scene for some frames and saves the last one as a PNG.</summary>
public static class RenderDemo
{
    public const string Usage = "render-demo [--out FILE.png] [--size WxH] [--frames N]";

    /// <returns>0 on success, 2 on bad arguments, 3 without a display, 4 when the image could not be written.</returns>
    public static int Run(string[] args)
    {
        string output = "render-demo.png";
        int w = 540, h = 960, frames = 60;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            try
            {
                switch (args[i])
                {
                    case "--out": output = Next(); break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        var parts = Next().Split('x');
                        if (parts.Length != 2) throw new FormatException("size must be WxH");
                        w = int.Parse(parts[0], CultureInfo.InvariantCulture);
                        h = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Console.Error.WriteLine($"{e.Message}\nusage: {Usage}");
                return 2;
            }
        }
        if (w < 16 || h < 16 || w > 8192 || h > 8192 || frames < 1)
        {
            Console.Error.WriteLine($"size or frame count out of range\nusage: {Usage}");
            return 2;
        }
        var display = DisplayCheck.ProblemWithProbe();
        if (display != null)
        {
            Console.Error.WriteLine("render-demo: cannot open a window: " + display);
            return 3;
        }
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        WindowOpening.Open(w, h, "Zarvex Stage render demo", TraceLogLevel.Warning);
        try
        {
            var error = RenderFrames(output, frames, Console.Error);
            if (error != null)
            {
                Console.Error.WriteLine("render-demo: " + error);
                return 4;
            }
            Console.WriteLine(output);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws the demo scene into the open window for <paramref name="frames"/> frames of 1/60 s and saves the
    /// last one. Null on success, else why the image was not written. Errors the world logged go to <paramref name="errors"/>.
    /// </summary>
    public static string? RenderFrames(string output, int frames, TextWriter? errors = null)
    {
        if (!Raylib.IsWindowReady()) return "no window is open";
        using var world = new World(new WorldOptions { LogToConsole = false });
        world.ScreenWidth = Raylib.GetScreenWidth();
        world.ScreenHeight = Raylib.GetScreenHeight();
        DemoScene.Build(world);
        using var renderer = new WorldRenderer(world.Log);
        string? error = "no frame drawn";
        for (int f = 0; f < Math.Max(1, frames); f++)
        {
            world.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (f == frames - 1) error = Screenshot.SaveScreen(output);
            Raylib.EndDrawing();
        }
        if (errors != null)
            foreach (var line in world.Log.Recent()) if (line.IsError) errors.WriteLine(line.Text);
        return error;
    }

    /// <summary>Whether a window can be opened here (tests skip without one).</summary>
    public static bool HasDisplay() => DisplayCheck.ProblemWithProbe() == null;
}
