/*
 * Compares FastList with List on adding, removing from the end, searching and sorting, and prints
 * one line per operation with both medians and their ratio. Operations that change the list go
 * through PerRun, which prepares a new list outside the measured time; the others use the Action
 * overload of Report, which hands them to Measure.Median. Nothing is asserted, so the results are
 * there to be read.
 */
using Cinesky.App;

namespace Cinesky.Bench;

/// <summary>FastList against List&lt;T&gt; on 100,000 ints, operation by operation, in the same run.</summary>
public sealed class FastListBenchmark : IBenchmark
{
    private const int N = 100_000;

    public string Verb => "fastlist";
    public string Description => "FastList vs List<T> on 100,000 ints: Add, RemoveAtFast, Pop, Contains, Sort (sorted input)";

    public int Run(string[] args)
    {
        Console.WriteLine($"{"operation",-34} {"FastList",12} {"List<T>",12} {"ratio",8}");
        // Filling is itself the operation here, so creating the list and growing it from no stated
        // capacity are part of the time.
        Report("Add x100,000", () => FilledFast(), () => FilledList());
        Report("RemoveAtFast / RemoveAt(last) x100,000",
            PerRun(FilledFast, l => { for (var i = N - 1; i >= 0; i--) { l.RemoveAtFast(i); } }),
            PerRun(FilledList, l => { for (var i = N - 1; i >= 0; i--) { l.RemoveAt(i); } }));
        Report("Pop x100,000",
            PerRun(FilledFast, l => { for (var i = 0; i < N; i++) { l.Pop(); } }),
            PerRun(FilledList, l => { for (var i = 0; i < N; i++) { l.RemoveAt(l.Count - 1); } }));
        var fast = FilledFast();
        var list = FilledList();
        // The lists hold 0 to 99,999, so -1 is never found and no search can stop early at a
        // match. Searching changes nothing, so one list per side serves all runs.
        Report("Contains (missing) x100", () => { for (var i = 0; i < 100; i++) { fast.Contains(-1); } },
            () => { for (var i = 0; i < 100; i++) { list.Contains(-1); } });
        // Subtraction is a valid comparer here because values from 0 to 99,999 cannot overflow an
        // int.
        Report("Sort, sorted input, same comparer",
            PerRun(FilledFast, l => l.Sort((a, b) => a - b)),
            PerRun(FilledList, l => l.Sort((a, b) => a - b)));
        Report("InsertionSort vs Sort, sorted input",
            PerRun(FilledFast, l => l.InsertionSort((a, b) => a - b)),
            PerRun(FilledList, l => l.Sort((a, b) => a - b)));
        Report("Sort vs List.Sort(), sorted input",
            PerRun(FilledFast, l => l.Sort((a, b) => a - b)),
            PerRun(FilledList, l => l.Sort()));
        return 0;
    }

    private static FastList<int> FilledFast()
    {
        var l = new FastList<int>();
        for (var i = 0; i < N; i++)
        {
            l.Add(i);
        }
        return l;
    }

    private static List<int> FilledList()
    {
        var l = new List<int>();
        for (var i = 0; i < N; i++)
        {
            l.Add(i);
        }
        return l;
    }

    /// <summary>Times only the operation: a fresh, filled list is made before each timed run.</summary>
    private static Func<double> PerRun<T>(Func<T> make, Action<T> operation) => () =>
    {
        var samples = new double[21];
        // Runs -3 to -1 are warm-up and are not stored; the 21 runs from 0 on are.
        for (var i = -3; i < samples.Length; i++)
        {
            // Needed for every run, because the removing operations leave the list empty.
            var subject = make();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            operation(subject);
            if (i >= 0)
            {
                samples[i] = watch.Elapsed.TotalSeconds;
            }
        }
        Array.Sort(samples);
        // With 21 sorted samples this is index 10, the middle one.
        return samples[samples.Length / 2];
    };

    private static void Report(string name, Action fast, Action list) =>
        Report(name, () => Measure.Median(fast), () => Measure.Median(list));

    private static void Report(string name, Func<double> fast, Func<double> list)
    {
        var f = fast();
        var l = list();
        // Seconds become microseconds, so 0.0002 s prints as 200.0us; a ratio under 1 means
        // FastList was faster.
        Console.WriteLine($"{name,-34} {f * 1e6,10:F1}us {l * 1e6,10:F1}us {f / l,7:F2}x");
    }
}
