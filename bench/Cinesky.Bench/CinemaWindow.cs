using System.Diagnostics;
using System.Numerics;
using Cinesky.App;
using Cinesky.Desktop;
using Cinesky.Engine;

namespace Cinesky.Bench;

/// <summary>
/// The real cinema scene in a real window, set up as the program sets it up (media backend,
/// playlist and demo content servers on free loopback ports, downloads), with a pointer that a
/// benchmark moves and clicks. Frames keep to real time (at most 60 a second), as in use.
/// Its content folder is the repository's scenes and assets with films of the benchmark's own.
/// </summary>
internal sealed class CinemaWindow : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    private readonly Pointer pointer = new();
    private readonly LibVlcMediaBackendFactory media = new(null, "--aout=adummy");
    private readonly DownloadService downloads;
    private readonly DemoServers servers;
    private readonly DesktopWindow window;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastFrame;

    /// <param name="planarPictures">Films' pictures go to the window in planes, converted in its shader, instead of as RGBA.</param>
    public CinemaWindow(string content, bool planarPictures = false)
    {
        media.PlanarPictures = planarPictures;
        var data = Path.Combine(content, "data");
        Directory.CreateDirectory(data);
        var paths = AppPaths.DesktopDefaults(content) with { PersistentDataPath = data };
        var options = Options.Parse(["--content", content, "--data", data, "--playlist-port", "0", "--content-port", "0"]);
        var services = new PlatformServices(paths)
        {
            Network = new ForcedNetworkReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
        };
        services.Register<IMediaBackendFactory>(media);
        downloads = new DownloadService(data);
        services.Register(downloads);
        services.Java.RegisterClass(DownloadHandler.JavaClassName, typeof(DownloadHandler));
        Host = new SceneHost(services);
        servers = new DemoServers(options);
        var loader = new SceneLoader(typeof(FastList<>).Assembly, typeof(Options).Assembly);
        servers.SetVariables(loader);
        Host.SceneSource = (h, name) => servers.Prepare(h, loader.LoadNamed(h, name));
        Host.LoadSceneNow("cinema");
        window = new DesktopWindow(Host, new WindowRun(Width, Height, pointer, null, null) { VSync = false }, content);
        lastFrame = clock.Elapsed;
    }

    public SceneHost Host { get; }

    /// <summary>The film's own player (not the preview's).</summary>
    public MediaPlayer Film => Host.FindComponent<VideoManager>()!.videoPlayer!;

    /// <summary>The sky shows a picture of the film.</summary>
    public bool FilmOnScreen =>
        Host.Rendering.Sky is { Shader: "Sky/Video" } sky && sky.GetFloat(MenuManager.ExposureProperty) > 0 && Film.CurrentFrame != null;

    /// <summary>One frame, begun no sooner than a 60th of a second after the last one; returns when it is on screen.</summary>
    public void Frame()
    {
        var wait = lastFrame + FrameTime - clock.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
        var now = clock.Elapsed;
        window.RunFrame((float)Math.Min(0.1, (now - lastFrame).TotalSeconds));
        lastFrame = now;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it did not within the time.</summary>
    public bool FramesUntil(Func<bool> done, double seconds)
    {
        var until = clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!done())
        {
            if (clock.Elapsed > until)
            {
                return false;
            }
            Frame();
        }
        return true;
    }

    /// <summary>Points at the object for a few frames, so it is hovered, then clicks it.</summary>
    public void ClickOn(string path, float across = 0.5f)
    {
        MoveTo(path, across);
        Frames(6);
        Click();
    }

    /// <summary>A frame with the left button down, then one with it up (the click).</summary>
    public void Click()
    {
        pointer.Press(back: false);
        Frame();
        Frame();
    }

    /// <summary>The back action: the right button, down for one frame.</summary>
    public void Back()
    {
        pointer.Press(back: true);
        Frame();
        Frame();
    }

    /// <summary>Moves the pointer off every control.</summary>
    public void MoveAway() => pointer.Position = new Vector2(5, 5);

    /// <summary>Puts the pointer on the object, <paramref name="across"/> of its width from its left edge, half way down.</summary>
    public void MoveTo(string path, float across = 0.5f)
    {
        var obj = Host.Find(path) ?? throw new InvalidOperationException($"The scene has no {path}.");
        var canvas = obj.FindInParents<Canvas>()!.RootCanvas;
        var r = UiRect.CanvasRectOf(obj);
        var world = canvas.CanvasToWorld(new Vector2(r.X + r.Width * across, r.Y + r.Height / 2));
        var screen = Host.Rendering.MainCamera!.WorldToScreenPoint(world) ?? throw new InvalidOperationException($"{path} is behind the head.");
        pointer.Position = new Vector2(screen.X, screen.Y);
    }

    public void Dispose()
    {
        window.Dispose();
        servers.Dispose();
        downloads.Dispose();
        media.Dispose();
    }

    /// <summary>
    /// A content folder below <paramref name="folder"/>: the repository's scene, language sheets
    /// and assets, with films made by the project's generator ("NAME:ARGUMENTS" for
    /// tools/make-sample-films.sh). The local film's record takes the playlists of the new Film1.
    /// </summary>
    public static string MakeContent(string folder, params string[] films)
    {
        var content = CinemaContent.Make(folder, alsoOwn: "Posters");
        var assets = Path.Combine(content, "assets");
        foreach (var film in films)
        {
            var (name, arguments) = (film[..film.IndexOf(':')], film[(film.IndexOf(':') + 1)..]);
            Console.WriteLine($"Making {name} ({arguments}) ...");
            Shell.Run($"bash '{Path.Combine(Repository.Root, "tools", "make-sample-films.sh")}' --out '{assets}' --name {name} {arguments}");
        }
        CinemaContent.TakeLocalFilmPlaylists(content);
        return content;
    }

    /// <summary>The window's mouse: a position, and a press of the left or right button that lasts one frame.</summary>
    private sealed class Pointer : IUserInputFeed
    {
        private bool? pressNext;

        public Vector2 Position { get; set; } = new(5, 5);

        public void Press(bool back) => pressNext = back;

        public void Read(int frame, UserInput input)
        {
            input.MouseDelta = Position - input.Mouse;
            input.Mouse = Position;
            input.KeysDown.Clear();
            input.KeysUp.Clear();
            input.ShotPath = null;
            input.LeftButton = pressNext == false;
            input.RightButton = pressNext == true;
            pressNext = null;
        }
    }
}
