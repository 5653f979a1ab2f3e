using ZV.Desktop.Cli;
using ZV.Desktop.Hosting;

namespace ZV.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // Last line of defence: never die without saying why.
            Console.Error.WriteLine("zvstage: unexpected error: " + e);
            return 1;
        }
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine("zvstage: " + e.Message);
            stderr.WriteLine("Try 'zvstage --help' for the list of options.");
            return 2;
        }

        switch (cl.Command)
        {
            case CommandKind.Help:
                stdout.WriteLine(HelpText.Build());
                return 0;
            case CommandKind.Analyze:
                return ZV.Platform.Audio.BeatDetection.AnalyzeCommand.Run(cl.CommandArgs, stdout, stderr);
            case CommandKind.Play when cl.Play!.Headless:
                return ZV.Game.Gameplay.PlayCommand.RunHeadless(cl.CommandArgs, stdout, stderr);
            case CommandKind.Play:
                stderr.WriteLine("zvstage: play in a window is not available yet; add --headless to play without a window");
                return 1;
            default:
                return new DesktopHost(cl.Options).Run(stdout, stderr);
        }
    }
}
