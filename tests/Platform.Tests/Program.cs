namespace ZV.Platform.Tests;

public static class ChildEntry
{
    // The test runner ignores this; crash tests start the assembly with "save-loop PATH".
    public static int Main(string[] args) =>
        args.Length == 2 && args[0] == "save-loop" ? Storage.SaveLoopChild.Run(args[1]) : 0;
}
