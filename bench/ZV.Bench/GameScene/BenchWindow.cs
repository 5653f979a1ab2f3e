using ZV.Desktop.Hosting;

namespace ZV.Bench.GameScene;

/// <summary>The window arguments and checks the game scene's window benchmarks share.</summary>
internal static class BenchWindow
{
    /// <summary>Reads "WxH" (each at least 64); says what is wrong on standard error otherwise.</summary>
    public static bool TryParseSize(string text, out int w, out int h)
    {
        var p = text.Split('x');
        h = 0;
        if (p.Length == 2 && int.TryParse(p[0], out w) && int.TryParse(p[1], out h) && w >= 64 && h >= 64) return true;
        w = h = 0;
        Console.Error.WriteLine("size must look like 540x960");
        return false;
    }

    /// <summary>Whether a window can open here; says why not on standard error.</summary>
    public static bool CanOpen()
    {
        var problem = DisplayCheck.ProblemWithProbe();
        if (problem == null) return true;
        Console.Error.WriteLine("cannot open a window: " + problem);
        return false;
    }
}
