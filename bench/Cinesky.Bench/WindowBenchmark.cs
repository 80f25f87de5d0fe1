/*
 * Times single frames of the engine's desktop window and of a plain Raylib loop that draws as many
 * quads in that same window. Measure builds the scene, opens the window, warms both up and then
 * lets them take turns, collecting one time in milliseconds per frame; Run prints the two lists
 * and the ratio of their medians. BareLoop has no window of its own and draws through Raylib's
 * global state, so it can only live while the DesktopWindow is open.
 */
using System.Diagnostics;
using System.Numerics;
using Cinesky.Desktop;
using Cinesky.Engine;
using static Raylib_cs.Raylib;

namespace Cinesky.Bench;

/// <summary>
/// Frame time of the window drawing 10 canvases of 20 controls each (a button with its label) at
/// 1280 x 720 without vsync or a frame rate, over 600 frames while the pointer moves across them, next to a bare
/// Raylib-cs loop drawing the same 200 textured quads in the same window, the two in alternating
/// rounds. Without a display it starts its own Xvfb.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    private const int Frames = 600;
    /// <summary>
    /// Each round times Frames / Rounds = 100 frames of either loop. Keep Frames a multiple of
    /// Rounds, or the integer division drops the remainder.
    /// </summary>
    private const int Rounds = 6;
    private const int Canvases = 10;
    private const int ControlsPerCanvas = 20;

    public string Verb => "window";
    public string Description => "frame time: 10 canvases x 20 controls vs a bare Raylib-cs loop of 200 textured quads";

    public int Run(string[] args)
    {
        // A status here means the bench has already been run on a display of its own, so it is
        // only passed on.
        if (OwnDisplay.RunIfNeeded(Verb, args) is { } status)
        {
            return status;
        }
        var (ours, bare) = Measure();
        Console.WriteLine($"window 1280x720, {Canvases} canvases x {ControlsPerCanvas} controls, {Frames} frames each in {Rounds} alternating rounds, no vsync");
        Report("cinesky", ours);
        Report("bare raylib-cs (200 textured quads)", bare);
        Console.WriteLine($"ratio median frame time cinesky / bare: {Median(ours) / Median(bare):0.00}");
        return 0;
    }

    /// <summary>
    /// Both loops in the same window, in alternating rounds, so a machine whose load changes over
    /// the run weighs on both alike.
    /// </summary>
    private static (List<double> Ours, List<double> Bare) Measure()
    {
        var temp = Directory.CreateTempSubdirectory("cinesky-bench-").FullName;
        try
        {
            var paths = new AppPaths(temp, temp, temp);
            var host = new SceneHost(new PlatformServices(paths) { Network = new ForcedNetworkReachability(NetworkReachability.ReachableViaLocalAreaNetwork) });
            BuildScene(host);
            // The pointer sweeps across the grid, so controls change state as they would in use.
            var script = string.Join(";", Enumerable.Range(0, Frames / 10 + 3).Select(i => $"{i * 10 + 1}:move {100 + (i * 97) % 1080} {120 + (i * 53) % 480}"));
            // The script's 63 moves, numbered 1, 11 and so on to 621, span the 30 warm-up and 600
            // measured frames, with x in 100..1179 and y in 120..599, inside the window. The three
            // switches are off because waiting for a refresh or a pace, or skipping an unchanged
            // frame, would be timed in place of the drawing.
            var run = new WindowRun(1280, 720, new InputScript(script), null, null) { VSync = false, SkipUnchangedFrames = false, KeepPace = false };
            using var window = new DesktopWindow(host, run, Path.Combine(Repository.Root, "content"));
            // Made after the window, since loading a texture needs its graphics context, and
            // therefore disposed before it.
            using var bare = new BareLoop();
            for (var i = 0; i < 30; i++)
            {
                window.RunFrame(1f / 60f); // warm-up: fonts, textures, layouts
                bare.RunFrame();
            }
            // Sized up front, so the lists do not grow in the middle of the measurement.
            var ours = new List<double>(Frames);
            var bareTimes = new List<double>(Frames);
            var watch = new Stopwatch();
            for (var round = 0; round < Rounds; round++)
            {
                for (var i = 0; i < Frames / Rounds; i++)
                {
                    watch.Restart();
                    window.RunFrame(1f / 60f);
                    // The argument is evaluated before the list is touched, so storing the time is
                    // not part of it.
                    ours.Add(watch.Elapsed.TotalMilliseconds);
                }
                for (var i = 0; i < Frames / Rounds; i++)
                {
                    watch.Restart();
                    bare.RunFrame();
                    bareTimes.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            return (ours, bareTimes);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static void BuildScene(SceneHost host)
    {
        var head = new SceneObject("Head") { Tag = Camera.MainTag, LocalPosition = new Vector3(0, 0, 0) };
        head.AddComponent<Camera>();
        host.Add(head);
        var events = new SceneObject("Events");
        events.AddComponent<UiEventSystem>();
        host.Add(events);
        for (var c = 0; c < Canvases; c++)
        {
            // Five columns by two rows: canvas 7 is column 2, row 1, and sits at x 0, y -0.3. The
            // 0.82 step against a width of 0.8 leaves a narrow gap between neighbours.
            var (col, row) = (c % 5, c / 5);
            var obj = new SceneObject($"Canvas {c}") { LocalPosition = new Vector3((col - 2) * 0.82f, 0.3f - row * 0.6f, 2.2f) };
            var canvas = obj.AddComponent<Canvas>();
            (canvas.width, canvas.height, canvas.worldWidth) = (400, 280, 0.8f);
            obj.AddComponent(new Image { color = Color.Parse("#141A26E8"), cornerRadius = 12 });
            for (var i = 0; i < ControlsPerCanvas; i++)
            {
                var control = new SceneObject($"Button {i}", obj);
                // Four columns by five rows in canvas units: control 19 lies at x 298, y 222 and
                // ends at 388 and 268, just inside the 400 x 280 canvas. More than 20 controls
                // would run over its lower edge.
                control.AddComponent<UiRect>().Place(10 + (i % 4) * 96, 10 + (i / 4) * 53, 90, 46);
                control.AddComponent(new Image { texture = null, cornerRadius = 8 });
                control.AddComponent(new Button { colors = new ColorSet { normalColor = Color.Parse("#34425F"), highlightedColor = Color.Parse("#5A7FD0") } });
                var label = new SceneObject("Label", control);
                label.AddComponent<UiRect>().Stretch();
                label.AddComponent(new Label { text = $"Item {c}.{i}", fontSize = 16, alignment = TextAlign.MiddleCenter });
            }
            host.Add(obj);
        }
        host.Rendering.Sky = new Material("Sky/Gradient");
    }

    /// <summary>The peer: 200 textured quads drawn straight with Raylib-cs, in the window that is open.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Raylib_cs.Texture2D texture;

        public BareLoop()
        {
            var image = GenImageColor(64, 32, Raylib_cs.Color.SkyBlue);
            // The pixels are copied to the graphics card here, so the image in main memory can be
            // released straight after.
            texture = LoadTextureFromImage(image);
            UnloadImage(image);
        }

        public void RunFrame()
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            for (var q = 0; q < Canvases * ControlsPerCanvas; q++)
            {
                // Twenty columns by ten rows: the last quad, 199, starts at 1207, 640 and ends at
                // 1267, 700, so all 200 are fully inside the 1280 x 720 window and none is cheaper
                // for being clipped.
                var dest = new Raylib_cs.Rectangle(10 + (q % 20) * 63, 10 + (q / 20) * 70, 60, 60);
                DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, 64, 32), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            // Submits the batched quads and swaps the buffers, so it has to stay within the timed
            // call.
            EndDrawing();
        }

        public void Dispose() => UnloadTexture(texture);
    }

    private static void Report(string name, List<double> times)
    {
        // The rate comes from the mean, not the median beside it, so slow outliers lower it: a
        // mean of 2 ms prints 500 fps.
        Console.WriteLine($"{name,-38} median {Median(times),7:0.000} ms   p99 {TestSupport.Measure.Percentile(times, 0.99),7:0.000} ms   {1000.0 / times.Average(),8:0.0} fps");
    }

    /// <summary>
    /// Qualified with TestSupport because the plain name Measure means this class's own method.
    /// </summary>
    private static double Median(List<double> times) => TestSupport.Measure.Percentile(times, 0.5);
}
