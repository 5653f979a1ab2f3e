/*
 * Picks a packaging helper by the first argument, hands it the remaining words and returns its
 * result as the exit code.
 */
namespace ZV.PackTool;

/// <summary>packaging/build.sh's helpers: `notices ...` and `icons ...` (each prints its usage when misused).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return args.Length == 0 ? Usage() : args[0] switch
            {
                "notices" => Notices.Run(args[1..]),
                "icons" => Icons.Run(args[1..]),
                _ => Usage(),
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
        {
            // Only the exception types in the filter end as one line and exit code 1; other
            // exceptions go through unhandled.
            Console.Error.WriteLine("PackTool: " + e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: PackTool notices --deps FILE.deps.json --out FILE [--debian-copyright FILE] [--scan DIR]");
        Console.Error.WriteLine("       PackTool icons --logo PNG --out HICOLOR_DIR --name ICON_NAME");
        // Code 2 marks a wrong call, apart from 1 for failed work.
        return 2;
    }
}
