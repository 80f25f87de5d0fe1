using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The program a person starts (usage in <see cref="Options.Usage"/>). It opens a window and runs
/// the scene in real time until the application quits through its quit confirmation, or a
/// SIGINT or SIGTERM asks it to end; either way it closes the scene, servers and downloads in order. With
/// --frames it runs N frames of 1/60 s headless, as fast as it can, and exits (a smoke check);
/// with --screenshot it writes a PNG of frame N and exits.
/// </summary>
public static class Program
{
    /// <summary>The exit status of a start without a display to open the window on.</summary>
    public const int NoDisplayStatus = 69;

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
            Console.Error.WriteLine(Options.HelpHint);
            return 64;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(Options.Help);
            return 0;
        }
        if (options.Frames == null && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay + " Start Cinesky in a desktop session (or under xvfb-run); --frames N runs without a window.");
            return NoDisplayStatus;
        }
        var paths = AppPaths.DesktopDefaults(options.ContentFolder);
        if (options.DataFolder != null)
        {
            paths = paths with { PersistentDataPath = Path.GetFullPath(options.DataFolder) };
        }
        Directory.CreateDirectory(paths.PersistentDataPath);
        var console = new ConsoleLogSink(options.Verbose);
        var logPath = Path.Combine(paths.PersistentDataPath, "cinesky.log");
        var file = new FileLogSink(logPath);
        Log.AddSink(console);
        Log.AddSink(file);
        Console.WriteLine("Cinesky is running; log: " + logPath);
        try
        {
            var status = Run(options, paths);
            Log.Info("Cinesky ended: servers stopped, settings and downloads saved.");
            return status;
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    private static int Run(Options options, AppPaths paths)
    {
        using var signals = new ShutdownSignals();
        var services = new PlatformServices(paths)
        {
            System = new SystemInfo { IsDevelopment = options.Development },
            Network = options.Network is { } forced ? new ForcedNetworkReachability(forced) : new MachineNetworkReachability(),
            Headset = new HeadsetPlatform { DominantHand = options.Hand },
        };
        using var filmSound = options.FilmSoundFile != null ? new WavFileSink(options.FilmSoundFile) : null;
        using var qrCodes = QrCodeImageServer.Start();
        services.Register(new QrCodeService(qrCodes.BaseAddress));
        using var media = new LibVlcMediaBackendFactory(filmSound);
        services.Register<IMediaBackendFactory>(media);
        // Headless smoke runs stay silent; the window plays sound on the machine's device, if it has one.
        using var audio = options.Frames == null ? RaylibAudioBackend.TryOpen() : null;
        if (audio != null)
        {
            services.Register<IAudioBackend>(audio);
        }
        // Stopped after the downloads, which may be fetching from them, and before the media and sound devices.
        using var servers = new DemoServers(options);
        // Downloads run in the background; quitting stops them and keeps their partial files.
        using var downloads = new DownloadService(paths.PersistentDataPath);
        services.Register(downloads);
        services.Java.RegisterClass(DownloadHandler.JavaClassName, typeof(DownloadHandler));
        // The user's films are read in the background; the index shows the known ones at once.
        using var films = OpenFilmLibrary(services, options);
        // Posters are made one at a time at the lowest priority, into the data folder's cache.
        using var posters = new PosterMaker(services.Get<FilmLibrary>(), paths.PersistentDataPath);
        var film = options.FilmFile != null ? ReadFilmFile(options.FilmFile, services.Get<FilmLibrary>()) : null;
        if (options.FilmFile != null && film == null)
        {
            return 66;
        }
        var host = new SceneHost(services);
        IUserInputFeed feed;
        try
        {
            feed = options.InputScript != null ? new InputScript(options.InputScript) : new RaylibInputFeed();
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 64;
        }
        using var devices = feed as IDisposable;
        if (!LoadScene(host, options, paths, servers))
        {
            return 2;
        }
        // Once the scene has started the servers they may be fetching from.
        downloads.ResumeInterrupted(DownloadManager.DownloadAddresses(host));
        if (film is var (file, layout))
        {
            host.Add(new SceneObject("FilmOnStart")).AddComponent(new FilmOnStart(file, layout));
        }
        try
        {
            if (options.Frames is { } frames)
            {
                return RunHeadless(host, frames, signals);
            }
            var run = new WindowRun(options.Width, options.Height, feed, options.ScreenshotPath, options.ScreenshotPath != null ? options.AfterFrames : null)
            {
                Signals = signals,
            };
            using var window = new DesktopWindow(host, run, options.ContentFolder);
            media.PlanarPictures = options.PictureConversion == PictureConversion.Gpu
                || options.PictureConversion == PictureConversion.Auto && !window.DrawsInSoftware;
            Log.Info($"Films' pictures are converted to colours {(media.PlanarPictures ? "in the window's shader" : "on the processor")}.");
            return window.Run();
        }
        finally
        {
            EndScene(host);
        }
    }

    /// <summary>
    /// Ends a scene still running (a screenshot or a counted run stops without quitting): its media
    /// players stop and close, so no sound arrives at the film-sound file or the device once they close.
    /// </summary>
    private static void EndScene(SceneHost host)
    {
        if (!host.HasQuit)
        {
            host.Quit();
            host.RunFrame(0);
        }
    }

    private static LibraryScanner OpenFilmLibrary(PlatformServices services, Options options)
    {
        var data = services.Paths.PersistentDataPath;
        var folders = FilmFolders.Add(services.Settings, FilmFolders.Load(services.Settings, VideosFolder.Find), options.FilmFolders);
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(data, LayoutCorrections.FileName))) { Folders = folders };
        services.Register(library);
        var scanner = new LibraryScanner(library, new LibraryIndex(Path.Combine(data, LibraryIndex.FileName)), TimeSpan.FromSeconds(1));
        scanner.Start();
        return scanner;
    }

    /// <summary>The film file given to play, read with ffprobe, and its layout; null (told on the console) when it cannot be played.</summary>
    private static (LibraryFilm, PictureLayout)? ReadFilmFile(string file, FilmLibrary library)
    {
        var path = Path.GetFullPath(file);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            Console.Error.WriteLine($"There is no film file {FilmPaths.ForLog(path)}.");
            return null;
        }
        try
        {
            var probe = Ffprobe.ReadAsync(path, CancellationToken.None).GetAwaiter().GetResult();
            var film = new LibraryFilm { Path = path, Folder = info.DirectoryName!, Size = info.Length, ModifiedTicks = info.LastWriteTimeUtc.Ticks, Probe = probe };
            var layout = library.LayoutOf(film);
            Log.Info($"Films: playing {FilmPaths.ForLog(path)} ({probe.Width}x{probe.Height}) as {layout.Layout}, by its {layout.Source.ToString().ToLowerInvariant()}.");
            return (film, layout.Layout);
        }
        catch (Exception ex) when (ex is FilmReadException or FfprobeMissingException)
        {
            Console.Error.WriteLine($"{FilmPaths.ForLog(path)} is not a film that can be played: {ex.Message}");
            return null;
        }
    }

    private static bool LoadScene(SceneHost host, Options options, AppPaths paths, DemoServers servers)
    {
        var loader = new SceneLoader(typeof(FastList<>).Assembly, typeof(Program).Assembly);
        servers.SetVariables(loader);
        host.SceneSource = (h, name) => servers.Prepare(h, loader.LoadNamed(h, name));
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
            return false;
        }
        Log.Info($"Scene '{options.Scene}' loaded from {paths.DataPath}.");
        return true;
    }

    private static int RunHeadless(SceneHost host, int frames, ShutdownSignals signals)
    {
        for (var i = 0; i < frames && !host.HasQuit && !signals.Requested; i++)
        {
            host.RunFrame(1.0 / 60.0);
        }
        return 0;
    }
}
