using System.Reflection;
using BenchmarkDotNet.Running;

namespace Isola.Bench;

/// <summary>
/// A bench mode that is not a BenchmarkDotNet run (a quick timing loop, a soak): selected by the
/// first argument, e.g. <c>dotnet run -c Release --project bench -- frames</c>. Add a class that
/// implements this and has a public parameterless constructor; it is found by reflection.
/// </summary>
public interface IBenchRunner
{
    /// <summary>The first command-line argument that selects this runner (matched case-insensitively).</summary>
    string Name { get; }

    /// <summary>One line for the list printed by <c>runners</c>.</summary>
    string Description { get; }

    /// <summary>Runs with the arguments after the name; returns the exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var runners = FindRunners();
        if (args.Length > 0 && args[0] == "runners")
        {
            foreach (var r in runners.Values.OrderBy(r => r.Name)) Console.WriteLine($"{r.Name,-16} {r.Description}");
            return 0;
        }
        if (args.Length > 0 && runners.TryGetValue(args[0], out var runner)) return runner.Run(args[1..]);

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    static Dictionary<string, IBenchRunner> FindRunners()
    {
        var found = new Dictionary<string, IBenchRunner>(StringComparer.OrdinalIgnoreCase);
        foreach (var t in typeof(Program).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IBenchRunner).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null)
                throw new InvalidOperationException($"bench runner {t.Name} needs a public parameterless constructor");
            var r = (IBenchRunner)Activator.CreateInstance(t)!;
            if (!found.TryAdd(r.Name, r))
                throw new InvalidOperationException($"bench runners {found[r.Name].GetType().Name} and {t.Name} are both named \"{r.Name}\"");
        }
        return found;
    }
}
