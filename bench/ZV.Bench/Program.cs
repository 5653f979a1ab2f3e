/*
 * Finds the concrete IBenchmark classes of this assembly by reflection and runs the one named
 * first on the command line, passing it the remaining arguments. A new benchmark needs no
 * registration, only a public parameterless constructor.
 */
using System.Reflection;

namespace ZV.Bench;

/// <summary>A benchmark the harness can run by name: `dotnet run -c Release --project bench/ZV.Bench -- NAME [args]`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: ZV.Bench NAME [args]   (all: runs every benchmark)");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-24} {b.Description}");
            // Asking for help succeeds; giving no name is a usage error.
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "all")
        {
            int rc = 0;
            // Or-ing the codes keeps a failure visible: 0, 2, 0 gives 2, and later benchmarks
            // still run. Each gets the same arguments.
            foreach (var b in all) { Console.WriteLine("== " + b.Name); rc |= b.Run(args[1..]); }
            return rc;
        }
        // The match is exact and case-sensitive.
        var pick = all.FirstOrDefault(b => b.Name == args[0]);
        if (pick == null)
        {
            Console.Error.WriteLine("unknown benchmark: " + args[0]);
            return 2;
        }
        return pick.Run(args[1..]);
    }
}
