namespace Cinesky.Bench;

/// <summary>
/// A benchmark run by its verb: dotnet run -c Release --project bench/Cinesky.Bench -- VERB [args].
/// Each one measures us and its peer in the same run and prints the ratio.
/// </summary>
public interface IBenchmark
{
    string Verb { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Verb, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length > 0 ? benchmarks.FirstOrDefault(b => b.Verb == args[0]) : null;
        if (chosen == null)
        {
            Console.Error.WriteLine("usage: Cinesky.Bench VERB [args]");
            foreach (var b in benchmarks)
            {
                Console.Error.WriteLine($"  {b.Verb,-12} {b.Description}");
            }
            return 64;
        }
        return chosen.Run(args[1..]);
    }
}
