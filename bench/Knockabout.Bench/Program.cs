/*
 * Finds the benchmarks in this assembly by reflection, runs the one named by the first argument,
 * or all of them, and passes the remaining arguments on. The exit code is 0 after a run or a help
 * request and 2 for a missing or unknown name. Stats condenses the timings the benchmarks collect.
 */
using System.Reflection;

namespace Knockabout.Bench;

/// <summary>One benchmark: a name to pick it by and a run that prints its figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

internal static class Program
{
    private static int Main(string[] args)
    {
        // A new benchmark needs no registration, only a public parameterless constructor for
        // Activator. Ordinal sorting fixes the order of both the help list and an "all" run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Knockabout.Bench -- NAME [options] | all");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var picked = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (picked.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named '{args[0]}'; try --help");
            return 2;
        }
        foreach (var b in picked)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}

/// <summary>Summary figures of a list of timings in milliseconds.</summary>
public static class Stats
{
    public static (double median, double p99, double worst, double mean) Summarise(List<double> ms)
    {
        // Without this, the last-element lookup and the average would throw on an empty list.
        if (ms.Count == 0) return (0, 0, 0, 0);
        var s = ms.OrderBy(x => x).ToList();
        // For 3000 timings the median is sorted index 1500 and p99 index 2970; an even count takes
        // the upper middle value, not an average.
        return (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))], s[^1], s.Average());
    }
}
