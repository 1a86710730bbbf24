using System.Reflection;
using Veltrano.Bench.Suites;

namespace Veltrano.Bench;

/// <summary>
/// Runs one benchmark suite by name: <c>dotnet run -c Release --project bench/Veltrano.Bench -- store</c>.
/// A suite is a class implementing <see cref="IBenchSuite"/> in its own file under Suites/; it is found
/// by reflection, so adding a suite needs no change here. Each suite ends with one headline line
/// "&lt;name&gt;: ..." and returns 0 when its goals are met.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var suites = FindSuites();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            PrintUsage(suites);
            return args.Length == 0 ? 2 : 0;
        }
        if (!suites.TryGetValue(args[0], out IBenchSuite? suite))
        {
            Console.Error.WriteLine($"Veltrano.Bench: unknown suite '{args[0]}'");
            PrintUsage(suites);
            return 2;
        }
        return suite.Run(args[1..]);
    }

    private static SortedDictionary<string, IBenchSuite> FindSuites()
    {
        var suites = new SortedDictionary<string, IBenchSuite>(StringComparer.Ordinal);
        foreach (Type type in Assembly.GetExecutingAssembly().GetTypes())
        {
            if (type.IsAbstract || !typeof(IBenchSuite).IsAssignableFrom(type)) continue;
            var suite = (IBenchSuite)Activator.CreateInstance(type)!;
            if (!suites.TryAdd(suite.Name, suite))
                throw new InvalidOperationException($"two suites are named '{suite.Name}'");
        }
        return suites;
    }

    private static void PrintUsage(SortedDictionary<string, IBenchSuite> suites)
    {
        Console.WriteLine("usage: Veltrano.Bench <suite> [options]");
        foreach (var (name, suite) in suites) Console.WriteLine($"  {name,-10} {suite.Description}");
    }
}
