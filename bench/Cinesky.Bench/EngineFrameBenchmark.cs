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

    public int Run(string[] args)
    {
        using var run = new HeadlessHost(frameSeconds: 1.0 / 90.0);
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
        var objects = run.Host.Roots.Sum(r => r.SelfAndDescendants().Count());
        var components = run.Host.Roots.SelectMany(r => r.SelfAndDescendants()).Sum(o => o.Components.Count);
        run.Step(200); // warm up: starts, JIT
        var samples = new List<double>();
        for (var i = 0; i < 2000; i++)
        {
            var watch = Stopwatch.StartNew();
            run.Host.RunFrame(1.0 / 90.0);
            samples.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"frame: {objects} objects, {components} components, {samples.Count} frames");
        Console.WriteLine($"frame: median {Measure.Percentile(samples, 0.5):F3} ms, p99 {Measure.Percentile(samples, 0.99):F3} ms (target: median under 1 ms)");
        return 0;
    }
}
