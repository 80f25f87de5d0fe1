using System.Diagnostics;
using System.Globalization;
using Cinesky.App;
using Cinesky.Desktop;
using Cinesky.Engine;

namespace Cinesky.Bench;

/// <summary>
/// The film library's scan: the first scan of N short films made by ffmpeg (2,000 by default)
/// against ffprobe run over the same files in a shell loop (and, for reference, in parallel with
/// xargs -P); the second start, which reads the index and looks at every file without reading
/// one, against reading the index file alone; the frame time of a headless scene (the `frame`
/// benchmark's, with the menu's scan progress line) while a first scan runs, against none; and
/// the memory of a library of 10,000 films.
/// </summary>
public sealed class LibraryScanBenchmark : IBenchmark
{
    public string Verb => "library-scan";

    public string Description => "first scan of 2,000 films vs an ffprobe shell loop; second start vs reading the index; memory of 10,000 films [--files N]";

    private const int MemoryFilms = 10_000;

    public int Run(string[] args)
    {
        var files = args.Length == 2 && args[0] == "--files" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : args.Length == 0 ? 2000 : throw new ArgumentException("usage: library-scan [--files N]");
        var root = LargeFileBench.ScratchFolder("library");
        try
        {
            var sources = MakeSources(root);
            Memory(root, sources[0]);
            var films = Path.Combine(root, "films");
            Directory.CreateDirectory(films);
            for (var i = 0; i < files; i++)
            {
                var source = sources[i % sources.Count];
                File.Copy(source, Path.Combine(films, $"Film {i:00000}{Path.GetExtension(source)}"));
            }
            Console.WriteLine($"{files} films of 1 s ({sources.Count} kinds made by ffmpeg, {new DirectoryInfo(films).EnumerateFiles().Sum(f => f.Length) / 1024} KiB), load {Shell.Load()}");
            // Both sides read the files from the page cache.
            Shell.Run($"cat {Quoted(films)}/* >/dev/null");
            var data = Path.Combine(root, "data");
            var first = Scan(films, data, out _);
            var loop = Shell.Timed($"for f in {Quoted(films)}/*; do ffprobe -v error -print_format json -show_format -show_streams \"file:$f\" >/dev/null; done").Wall;
            var parallel = Shell.Timed($"printf 'file:%s\\0' {Quoted(films)}/* | xargs -0 -n 1 -P {Math.Clamp(Environment.ProcessorCount, 1, 8)} ffprobe -v error -print_format json -show_format -show_streams >/dev/null").Wall;
            Console.WriteLine($"first scan: ours {first:F2} s, ffprobe shell loop {loop:F2} s: ratio {first / loop:F2} (target at most 1.2); " +
                              $"ffprobe in xargs -P {Math.Clamp(Environment.ProcessorCount, 1, 8)} {parallel:F2} s: ratio {first / parallel:F2}; load {Shell.Load()}");
            Frames(films, Path.Combine(root, "data-frames"));
            var seconds = new List<double>();
            var shown = new List<double>();
            for (var round = 0; round < 5; round++)
            {
                seconds.Add(Scan(films, data, out var atOnce));
                shown.Add(atOnce);
            }
            var indexFile = Path.Combine(data, LibraryIndex.FileName);
            var readAlone = Measure.Median(() => File.ReadAllBytes(indexFile));
            var second = seconds.Order().ElementAt(seconds.Count / 2);
            Console.WriteLine($"second start: films shown from the index after {shown.Order().ElementAt(shown.Count / 2) * 1000:F1} ms, " +
                              $"the whole pass (index read, every file looked at, none read) {second * 1000:F1} ms (target under 500 ms); " +
                              $"reading the index file alone ({new FileInfo(indexFile).Length / 1024} KiB) {readAlone * 1000:F2} ms: ratio {second / readAlone:F0}; medians of 5; load {Shell.Load()}");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Frames at 60 a second of the `frame` benchmark's scene with the scan progress line on it:
    /// for 5 s with no scan, then while a first scan of the folder runs; each frame's own cost.
    /// </summary>
    private static void Frames(string films, string data)
    {
        using var run = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        EngineFrameBenchmark.Populate(run);
        var texts = new Localization();
        texts.LoadSheet(File.ReadAllText(Path.Combine(Repository.Root, "content", "resources", "Localization", "menu.csv")), ',');
        texts.CurrentLanguage = "English";
        run.Services.Register(texts);
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(data, LayoutCorrections.FileName))) { Folders = [films] };
        run.Services.Register(library);
        var line = new SceneObject("LibraryProgress");
        line.AddComponent<Label>();
        line.AddComponent<ScanProgressLabel>();
        run.Add(line);
        List<double> Sample(Func<bool> goOn)
        {
            var samples = new List<double>();
            var pace = Stopwatch.StartNew();
            while (goOn())
            {
                var watch = Stopwatch.StartNew();
                run.Host.RunFrame(1.0 / 60.0);
                samples.Add(watch.Elapsed.TotalMilliseconds);
                var next = TimeSpan.FromSeconds(samples.Count / 60.0) - pace.Elapsed;
                if (next > TimeSpan.Zero)
                {
                    Thread.Sleep(next);
                }
            }
            return samples;
        }
        var warm = Stopwatch.StartNew();
        Sample(() => warm.Elapsed < TimeSpan.FromSeconds(2));
        var quiet = Stopwatch.StartNew();
        var idle = Sample(() => quiet.Elapsed < TimeSpan.FromSeconds(5));
        using var scanner = new LibraryScanner(library, new LibraryIndex(Path.Combine(data, LibraryIndex.FileName)), TimeSpan.FromSeconds(1));
        scanner.Start();
        var scanning = Sample(() => scanner.PassesDone == 0);
        double P(List<double> s, double p) => Measure.Percentile(s, p);
        Console.WriteLine($"frames while the first scan runs ({scanning.Count} frames): median {P(scanning, 0.5):F3} ms, p99 {P(scanning, 0.99):F3} ms; " +
                          $"with no scan ({idle.Count} frames): median {P(idle, 0.5):F3} ms, p99 {P(idle, 0.99):F3} ms; " +
                          $"p99 ratio {P(scanning, 0.99) / P(idle, 0.99):F2} (target at most 1.5); load {Shell.Load()}");
    }

    /// <summary>One start of the library on the folder: seconds to the end of its first pass, and to the indexed films shown.</summary>
    private static double Scan(string films, string data, out double shown)
    {
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(data, LayoutCorrections.FileName))) { Folders = [films] };
        var watch = Stopwatch.StartNew();
        using var scanner = new LibraryScanner(library, new LibraryIndex(Path.Combine(data, LibraryIndex.FileName)), TimeSpan.FromSeconds(1));
        scanner.Start();
        _ = library.Films;
        shown = watch.Elapsed.TotalSeconds;
        while (scanner.PassesDone == 0)
        {
            Thread.Sleep(1);
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Resident memory of a library of 10,000 films (each with two audio streams, a subtitle stream
    /// and a title) after its first pass, beyond the process before it: the index records, the
    /// sorted film list the shelves show, and the scanner with its watcher.
    /// </summary>
    private static void Memory(string root, string source)
    {
        var folder = Path.Combine(root, "memory");
        Directory.CreateDirectory(folder);
        var info = new FileInfo(source);
        var probe = Ffprobe.ReadAsync(source, CancellationToken.None).GetAwaiter().GetResult();
        var records = Enumerable.Range(0, MemoryFilms).Select(i =>
        {
            var path = Path.Combine(folder, $"A film with a longer name, number {i:00000}.mkv");
            File.CreateSymbolicLink(path, source);
            return new LibraryFilm
            {
                Path = path, Folder = folder, Size = info.Length, ModifiedTicks = info.LastWriteTimeUtc.Ticks, AddedTicks = i,
                Probe = probe with { Title = $"Film title number {i}" },
            };
        }).ToList();
        var data = Path.Combine(root, "memory-data");
        new LibraryIndex(Path.Combine(data, LibraryIndex.FileName)).Save(records);
        records = null;
        Settle();
        var before = ResidentMemory.Megabytes();
        var managedBefore = GC.GetTotalMemory(true);
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(data, LayoutCorrections.FileName))) { Folders = [folder] };
        using var scanner = new LibraryScanner(library, new LibraryIndex(Path.Combine(data, LibraryIndex.FileName)), TimeSpan.FromSeconds(1));
        scanner.Start();
        while (scanner.PassesDone == 0)
        {
            Thread.Sleep(5);
        }
        var shelf = library.Films;
        Settle();
        var after = ResidentMemory.Megabytes();
        var managed = (GC.GetTotalMemory(true) - managedBefore) / 1048576.0;
        Console.WriteLine($"memory of {shelf.Count} films: {after - before:F1} MB resident beyond the process before ({managed:F1} MB of it the managed heap; target under 100 MB); load {Shell.Load()}");
        GC.KeepAlive(library);
    }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Short films of the kinds a folder holds: MP4 and Matroska, flat and 360°, one and two audio tracks.</summary>
    private static List<string> MakeSources(string root)
    {
        var kinds = new[]
        {
            ("flat.mp4", "320x180", "-c:v libx264 -preset ultrafast -c:a aac", 1),
            ("sky.mp4", "512x256", "-c:v libx264 -preset ultrafast -c:a aac", 2),
            ("flat.mkv", "320x180", "-c:v libx264 -preset ultrafast -c:a aac", 2),
            ("sky.webm", "256x128", "-c:v libvpx -deadline realtime -c:a libopus", 1),
        };
        var made = new List<string>();
        foreach (var (name, size, codecs, tracks) in kinds)
        {
            var path = Path.Combine(root, name);
            var audio = string.Concat(Enumerable.Range(0, tracks).Select(_ => " -f lavfi -i sine=f=440:d=1"));
            var maps = string.Concat(Enumerable.Range(0, tracks + 1).Select(i => $" -map {i}"));
            Shell.Run($"ffmpeg -v error -y -f lavfi -i testsrc=s={size}:r=25:d=1{audio}{maps} {codecs} -metadata:s:a:0 language=eng {Quoted(path)}");
            made.Add(path);
        }
        return made;
    }

    private static string Quoted(string path) => "'" + path.Replace("'", "'\\''") + "'";
}
