using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Where a film's pictures turn from the decoder's planes into colours. Where GL draws in
/// software, the shader's three fetches a pixel cost more than the processor's conversion.
/// </summary>
public enum PictureConversion
{
    /// <summary>In the shader where the window's GL has a GPU, else on the processor.</summary>
    Auto,
    Processor,
    Gpu,
}

/// <summary>The program's command line.</summary>
public sealed record Options
{
    public const string Usage =
        "usage: cinesky [FILE] [--scene NAME] [--frames N] [--content DIR] [--data DIR] [--network none|carrier|lan] [--development]\n" +
        "               [--hand left|right] [--size WxH] [--screenshot FILE [--after-frames N]] [--input SCRIPT]\n" +
        "               [--web-port N] [--inbox-port N] [--listen-address IP] [--help]\n" +
        "               [--playlist-port N] [--content-port N] [--content-throttle BYTES_PER_SECOND] [--no-content-server]\n" +
        "               [--film-sound FILE] [--films DIR]... [--picture-conversion auto|cpu|gpu] [--verbose]";

    public const string Help =
        "Cinesky: a virtual-reality cinema in a desktop window.\n\n" +
        Usage + "\n\n" +
        "  FILE                      play this film file at once, in the picture layout found for it\n" +
        "  --scene NAME              the scene to start from the content folder's scenes/ (default cinema; also demo, screening, arena)\n" +
        "  --frames N                run N frames of 1/60 s without a window, then exit\n" +
        "  --content DIR             the content folder: scenes, assets, language sheets (default: the project's content/)\n" +
        "  --data DIR                where settings, the log and downloads are kept (default ~/.local/share/cinesky)\n" +
        "  --network none|carrier|lan  the network the cinema sees, whatever the machine has\n" +
        "  --development             run as a development build\n" +
        "  --hand left|right         your dominant hand, whose controller points first (default right)\n" +
        "  --size WxH                the window's size in pixels (default 1280x720)\n" +
        "  --screenshot FILE         write a PNG of one frame and exit\n" +
        "  --after-frames N          the frame that --screenshot writes (default 10)\n" +
        "  --input SCRIPT            replay input instead of the mouse and keyboard: FRAME:ACTION steps separated by ';'\n" +
        "                            (move X Y, press, release, rpress, rrelease, key NAME, turn YAW PITCH, shot FILE)\n" +
        "  --web-port N              the port of the arena's page for phones (default 8080; 0: any free one)\n" +
        "  --inbox-port N            the port of the arena's inbox for the phones' messages (default 1234; 0: any free one)\n" +
        "  --listen-address IP       the address the arena's servers listen on (default: all IPv4 interfaces)\n" +
        "  --playlist-port N         the port of the cinema's playlist web server (default 8080; 0: any free one)\n" +
        "  --content-port N          the port of the demo content server (default 8090; 0: any free one)\n" +
        "  --content-throttle N      the demo content server sends at most N bytes a second\n" +
        "  --no-content-server       do not start the demo content server\n" +
        "  --film-sound FILE         write the films' sound to a WAV file instead of the sound device\n" +
        "  --films DIR               add DIR to the film folders (kept in the settings; may be given more than once)\n" +
        "  --picture-conversion auto|cpu|gpu  where a film's pictures turn from the decoder's planes into colours: on the\n" +
        "                            processor, or in the window's shader (default auto: the shader where GL has a GPU)\n" +
        "  --verbose                 show every log line in the terminal, not only warnings and errors\n" +
        "  -h, --help                show this help and exit";

    public const string HelpHint = "See 'cinesky --help' for the options.";

    /// <summary>Asked for the help text: print it and run nothing.</summary>
    public bool ShowHelp { get; init; }

    public string Scene { get; init; } = "cinema";
    public int? Frames { get; init; }
    public string ContentFolder { get; init; } = FindContentFolder();
    public string? DataFolder { get; init; }
    public NetworkReachability? Network { get; init; }
    public bool Development { get; init; }

    /// <summary>Every log line in the terminal too; otherwise it shows warnings and errors only (the log file has all).</summary>
    public bool Verbose { get; init; }

    /// <summary>The user's dominant hand, as the headset platform would report it.</summary>
    public Handedness Hand { get; init; } = Handedness.Right;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? ScreenshotPath { get; init; }
    public int AfterFrames { get; init; } = 10;

    /// <summary>Scripted input (see the README): "FRAME:ACTION ARGS; ...".</summary>
    public string? InputScript { get; init; }

    /// <summary>The playlist web servers' port instead of the scene's; 0 picks a free one.</summary>
    public int? PlaylistPort { get; init; }

    /// <summary>The demo content server's port instead of 8090; 0 picks a free one.</summary>
    public int? ContentPort { get; init; }

    /// <summary>The demo content server's rate limit, so a download's progress can be watched.</summary>
    public long? ContentThrottle { get; init; }

    public bool ContentServer { get; init; } = true;

    /// <summary>A WAV file that takes the films' sound instead of the sound device.</summary>
    public string? FilmSoundFile { get; init; }

    /// <summary>A film file to play at once.</summary>
    public string? FilmFile { get; init; }

    /// <summary>Folders to add to the kept film folders.</summary>
    public IReadOnlyList<string> FilmFolders { get; init; } = [];

    /// <summary>Where films' pictures are converted to colours; auto: by the window's GL.</summary>
    public PictureConversion PictureConversion { get; init; }

    /// <summary>The port of the arena's web server for phones (0: one the system picks), in place of the scene's.</summary>
    public int? WebPort { get; init; }

    /// <summary>The port of the arena's inbox for phone messages (0: one the system picks), in place of the scene's.</summary>
    public int? InboxPort { get; init; }

    /// <summary>The address the arena's servers listen on, in place of all IPv4 interfaces (127.0.0.1: this computer only).</summary>
    public string? ListenAddress { get; init; }

    public static Options Parse(string[] args)
    {
        var options = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            options = args[i] switch
            {
                "--scene" => options with { Scene = Value() },
                "--frames" => options with { Frames = Count(Value(), "--frames", 0) },
                "--content" => options with { ContentFolder = Value() },
                "--data" => options with { DataFolder = Value() },
                "--network" => options with { Network = MachineNetworkReachability.ParseForced(Value()) },
                "--development" => options with { Development = true },
                "--verbose" => options with { Verbose = true },
                "--hand" => options with { Hand = Value().ToLowerInvariant() switch
                {
                    "left" => Handedness.Left,
                    "right" => Handedness.Right,
                    var other => throw new ArgumentException($"--hand is left or right, not '{other}'."),
                } },
                "--size" => ParseSize(options, Value()),
                "--screenshot" => options with { ScreenshotPath = Value() },
                "--after-frames" => options with { AfterFrames = Count(Value(), "--after-frames", 1) },
                "--input" => options with { InputScript = Value() },
                "--playlist-port" => options with { PlaylistPort = Port(Value(), "--playlist-port") },
                "--content-port" => options with { ContentPort = Port(Value(), "--content-port") },
                "--content-throttle" => options with { ContentThrottle = Count(Value(), "--content-throttle", 1) },
                "--no-content-server" => options with { ContentServer = false },
                "--film-sound" => options with { FilmSoundFile = Value() },
                "--films" => options with { FilmFolders = [.. options.FilmFolders, Value()] },
                "--web-port" => options with { WebPort = Port(Value(), "--web-port") },
                "--inbox-port" => options with { InboxPort = Port(Value(), "--inbox-port") },
                "--listen-address" => options with { ListenAddress = Address(Value()) },
                "--picture-conversion" => options with { PictureConversion = Value() switch
                {
                    "auto" => PictureConversion.Auto,
                    "cpu" => PictureConversion.Processor,
                    "gpu" => PictureConversion.Gpu,
                    var other => throw new ArgumentException($"--picture-conversion is auto, cpu or gpu, not '{other}'."),
                } },
                "--help" or "-h" => options with { ShowHelp = true },
                var file when !file.StartsWith('-') && options.FilmFile == null => options with { FilmFile = file },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        if (options.Frames != null && (options.ScreenshotPath != null || options.InputScript != null))
        {
            throw new ArgumentException("--frames runs without a window; --screenshot and --input need one.");
        }
        return options;
    }

    private static int Count(string text, string option, int least) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least
            ? n
            : throw new ArgumentException($"{option} needs a whole number from {least}.");

    private static int Port(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 65535
            ? n
            : throw new ArgumentException($"{option} needs a port number from 0 to 65535.");

    private static string Address(string text) =>
        System.Net.IPAddress.TryParse(text, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? address.ToString()
            : throw new ArgumentException($"--listen-address needs an IPv4 address such as 127.0.0.1, not '{text}'.");

    private static Options ParseSize(Options options, string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
               && w is >= 64 and <= 16384 && h is >= 64 and <= 16384
            ? options with { Width = w, Height = h }
            : throw new ArgumentException($"--size is WIDTHxHEIGHT in pixels, such as 1280x720, not '{text}'.");
    }

    /// <summary>The project's content/ folder: beside the program, or in a folder above the working directory.</summary>
    private static string FindContentFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")))
                {
                    return candidate;
                }
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }
}
