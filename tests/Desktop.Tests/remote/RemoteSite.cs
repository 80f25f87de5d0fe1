using System.Diagnostics;
using Cinesky.App;
using Cinesky.Engine;
using Cinesky.TestSupport;
using StbImageWriteSharp;

namespace Cinesky.Desktop.Tests.Remote;

/// <summary>
/// The cinema scene of content/, run headless on scripted media in real time, with the phone
/// remote on, on a free loopback port, posters for the demo films and two films of the user's own
/// (one with a poster). Frames of 1/60 s are run while waiting for what phones do, so commands
/// arriving over the network are dispatched as the program would.
/// </summary>
internal sealed class RemoteSite : IDisposable
{
    private readonly string persistent = Directory.CreateTempSubdirectory("cinesky-remote-").FullName;

    public RemoteSite()
    {
        Dispatcher.Reset();
        MakeMenuMusic();
        var content = CinemaContent.Make(persistent, alsoOwn: FilmTile.PosterFolder);
        var posters = Directory.CreateDirectory(Path.Combine(content, "assets", FilmTile.PosterFolder)).FullName;
        foreach (var (film, colour) in new[] { ("Film1", 0xD8B030), ("Film2", 0x3FA34D), ("Film3", 0xC04060) })
        {
            WritePoster(Path.Combine(posters, film + ".png"), colour);
        }
        var data = Path.Combine(persistent, "data");
        var paths = new AppPaths(data, Path.Combine(content, "assets"), content);
        Headless = new HeadlessHost(1.0 / 60, paths, SettingsStore.InMemory(), new SystemInfo { Language = "English" });
        Headless.Services.Register<IMediaBackendFactory>(Media);
        Headless.Services.Register(OwnFilms(data));
        ScriptedDownloadService.On(Headless.Services);
        var loader = new SceneLoader(typeof(MenuManager).Assembly) { Variables = { ["playlistPort"] = "0", ["remotePort"] = "0" } };
        foreach (var root in loader.LoadNamed(Host, "cinema"))
        {
            Headless.Add(root);
        }
        Headless.Step();
        Remote.listenAddress = "127.0.0.1";
        Remote.TurnOn();
        Headless.Step(60);
    }

    public ScriptedMediaBackendFactory Media { get; } = new();
    public HeadlessHost Headless { get; }
    public SceneHost Host => Headless.Host;
    public MenuManager Menu => Host.FindComponent<MenuManager>()!;
    public PhoneRemote Remote => Host.FindComponent<PhoneRemote>()!;

    /// <summary>The pairing address on loopback, as the QR code gives it with the machine's address.</summary>
    public string PairingAddress => Remote.PairingAddress("127.0.0.1");

    /// <summary>The backend that opened a film whose address contains <paramref name="part"/>, once one has.</summary>
    public ScriptedMediaBackend? Opened(string part) =>
        Media.Created.FirstOrDefault(b => b.Request?.Location.Contains(part, StringComparison.Ordinal) == true);

    /// <summary>Runs frames in real time until the condition holds; false after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            Headless.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Runs frames in real time while a page works, until its condition holds; false after <paramref name="seconds"/>.</summary>
    public async Task<bool> RunUntil(Func<Task<bool>> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            for (var frame = 0; frame < 6; frame++)
            {
                Headless.Step();
                await Task.Delay(5);
            }
        }
        return true;
    }

    public void Dispose()
    {
        Remote.TurnOff();
        Headless.Dispose();
        Dispatcher.Reset();
        Directory.Delete(persistent, recursive: true);
    }

    /// <summary>The library with two films of the user's own, the first with a poster in the cache.</summary>
    private FilmLibrary OwnFilms(string data)
    {
        var folder = Directory.CreateDirectory(Path.Combine(persistent, "Holidays")).FullName;
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(persistent, "layouts.json"))) { Folders = [folder] };
        foreach (var name in new[] { "Alpine.Lake.360.mp4", "Night.Market.mp4" })
        {
            var film = new LibraryFilm { Path = Path.Combine(folder, name), Folder = folder, Probe = new FilmProbe { Width = 3840, Height = 1920, DurationSeconds = 80 } };
            File.WriteAllBytes(film.Path, [1]);
            library.Put(film);
        }
        var first = library.Films[0];
        Directory.CreateDirectory(Path.Combine(data, Posters.FolderName));
        WritePoster(Posters.PathFor(data, first, library.LayoutOf(first).Layout), 0x3070C8);
        return library;
    }

    /// <summary>A 480x270 poster of one colour with a light band across it.</summary>
    private static void WritePoster(string path, int colour)
    {
        const int width = 480, height = 270;
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < width * height; i++)
        {
            var band = i / width is > 110 and < 160;
            pixels[i * 3] = (byte)(band ? 240 : colour >> 16);
            pixels[i * 3 + 1] = (byte)(band ? 240 : (colour >> 8) & 0xFF);
            pixels[i * 3 + 2] = (byte)(band ? 240 : colour & 0xFF);
        }
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlue, file);
    }

    private static void MakeMenuMusic()
    {
        using var process = Process.Start(new ProcessStartInfo("bash", [Path.Combine(Repository.Root, "tools", "make-menu-music.sh")])
        {
            WorkingDirectory = Repository.Root,
        })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("The menu music could not be made.");
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RemoteCollection
{
    public const string Name = "Phone remote (the dispatcher's queue is one for the process)";
}
