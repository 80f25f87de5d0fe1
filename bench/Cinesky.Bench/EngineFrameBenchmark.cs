using System.Diagnostics;
using Cinesky.Engine;

namespace Cinesky.Bench;

/// <summary>One headless frame of a scene with 2,000 objects and 6,000 components that each work every frame.</summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Verb => "frame";
    public string Description => "median cost of one headless frame: 2,000 objects, 6,000 per-frame components";

    private sealed class Spinner : Component
    {
        private float angle;

        protected override void OnFrame()
        {
            angle += Clock.DeltaTime * 90f;
            SceneObject.LocalEulerAngles = new System.Numerics.Vector3(0, angle, 0);
        }
    }

    private sealed class Counter : Component
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    private const int Frames = 2000;

    /// <summary>The benchmark's scene: 200 groups of 10 objects, each with a spinner and two counters.</summary>
    internal static void Populate(HeadlessHost run)
    {
        for (var i = 0; i < 200; i++)
        {
            var group = run.Add(new SceneObject($"Group{i}"));
            for (var j = 0; j < 9; j++)
            {
                var obj = new SceneObject($"Item{j}", group);
                obj.AddComponent(new Spinner());
                obj.AddComponent(new Counter());
                obj.AddComponent(new Counter());
            }
            group.AddComponent(new Spinner());
            group.AddComponent(new Counter());
            group.AddComponent(new Counter());
        }
    }

    public int Run(string[] args)
    {
        using var run = new HeadlessHost(frameSeconds: 1.0 / 90.0);
        Populate(run);
        var objects = run.Host.Roots.Sum(r => r.SelfAndDescendants().Count());
        var components = run.Host.Roots.SelectMany(r => r.SelfAndDescendants()).Sum(o => o.Components.Count);
        // Warm up for long enough that the runtime has recompiled the hot code with full optimisation;
        // a few hundred frames take well under its tiering delay, and the slow first code then shows as the p99.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(2))
        {
            run.Step();
        }
        var samples = new List<double>(Frames);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var collectionsBefore = GC.CollectionCount(0);
        for (var i = 0; i < Frames; i++)
        {
            var watch = Stopwatch.StartNew();
            run.Host.RunFrame(1.0 / 90.0);
            samples.Add(watch.Elapsed.TotalMilliseconds);
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / Frames;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        Console.WriteLine($"frame: {objects} objects, {components} components, {samples.Count} frames");
        Console.WriteLine($"frame: median {Measure.Percentile(samples, 0.5):F3} ms, p99 {Measure.Percentile(samples, 0.99):F3} ms, max {samples.Max():F3} ms (target: median under 0.1 ms, p99 under 0.3 ms)");
        Console.WriteLine($"frame: {allocated} bytes allocated per frame, {collections} collections during the measured frames");
        return 0;
    }
}
