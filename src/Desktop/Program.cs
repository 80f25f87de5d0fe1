using System.Diagnostics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The program a person starts. Usage:
///   cinesky [--scene NAME] [--frames N] [--content DIR] [--data DIR] [--network none|carrier|lan] [--development]
/// With --frames it runs N frames of 1/60 s as fast as it can and exits; otherwise it runs in real
/// time until the application quits.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Options.Usage);
            return 64;
        }
        var paths = AppPaths.DesktopDefaults(options.ContentFolder);
        if (options.DataFolder != null)
        {
            paths = paths with { PersistentDataPath = Path.GetFullPath(options.DataFolder) };
        }
        Directory.CreateDirectory(paths.PersistentDataPath);
        var console = new ConsoleLogSink();
        var file = new FileLogSink(Path.Combine(paths.PersistentDataPath, "cinesky.log"));
        Log.AddSink(console);
        Log.AddSink(file);
        try
        {
            return Run(options, paths);
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    private static int Run(Options options, AppPaths paths)
    {
        var services = new PlatformServices(paths)
        {
            System = new SystemInfo { IsDevelopment = options.Development },
            Network = options.Network is { } forced ? new ForcedNetworkReachability(forced) : new MachineNetworkReachability(),
        };
        using var media = new LibVlcMediaBackendFactory();
        services.Register<IMediaBackendFactory>(media);
        var host = new SceneHost(services);
        var loader = new SceneLoader(typeof(FastList<>).Assembly);
        host.SceneSource = loader.LoadNamed;
        try
        {
            host.LoadSceneNow(options.Scene);
        }
        catch (SceneLoadException ex)
        {
            Console.Error.WriteLine($"The scene '{options.Scene}' was not started:");
            foreach (var problem in ex.Problems)
            {
                Console.Error.WriteLine("  " + problem);
            }
            return 2;
        }
        Log.Info($"Scene '{options.Scene}' loaded from {paths.DataPath}.");
        if (options.Frames is { } frames)
        {
            for (var i = 0; i < frames && !host.HasQuit; i++)
            {
                host.RunFrame(1.0 / 60.0);
            }
            return 0;
        }
        var watch = Stopwatch.StartNew();
        var previous = watch.Elapsed.TotalSeconds;
        while (!host.HasQuit)
        {
            var now = watch.Elapsed.TotalSeconds;
            host.RunFrame(now - previous);
            previous = now;
            var spare = 1.0 / 60.0 - (watch.Elapsed.TotalSeconds - now);
            if (spare > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        return 0;
    }
}
