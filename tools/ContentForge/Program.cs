namespace ZV.ContentForge;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("ContentForge: not built yet");
        return 2;
    }
}
