namespace ZV.Platform.Tests.Storage;

/// <summary>Entry used by the crash test: saves settings in a loop until killed.</summary>
public static class SaveLoopChild
{
    public static int Run(string path)
    {
        var s = new StoredSettings(path);
        for (int n = s.GetInt("n", 0) + 1; ; n++)
        {
            s.SetInt("n", n);
            s.SetString("pad", new string('x', n % 500));
            s.Save();
            if (n == 1 || n % 50 == 0) { Console.WriteLine("saved " + n); Console.Out.Flush(); }
        }
    }
}
