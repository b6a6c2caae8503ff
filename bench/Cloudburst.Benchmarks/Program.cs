/*
 * Finds the assembly's concrete IBenchmark classes by reflection and runs the one named by the
 * first argument, so a new benchmark needs no registration, only a public parameterless
 * constructor.
 */
using System.Reflection;
using Cloudburst.Desktop;

namespace Cloudburst.Benchmarks;

/// <summary>A named benchmark; it prints its figures as "figure NAME VALUE UNIT" lines.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Each benchmark is constructed on every launch, even for the usage text, so set-up work
        // belongs in Run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Cloudburst.Benchmarks -- <name>");
            Console.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            // Asked-for help exits with 0; a missing name is a usage error, 2.
            return args.Length == 0 ? 2 : 0;
        }
        // The match is exact and case-sensitive.
        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench is null)
        {
            Console.Error.WriteLine($"no benchmark named '{args[0]}'; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        // The name is dropped: "screens --window" gives Run only "--window". An exception thrown
        // there leaves Main uncaught.
        bench.Run(args[1..]);
        return 0;
    }

    /// <summary>Prints one figure line in the shared format.</summary>
    public static void Figure(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"figure {name} {value:0.####} {unit}"));
}
