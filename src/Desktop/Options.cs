using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>The program's command line.</summary>
public sealed record Options
{
    public const string Usage =
        "usage: cinesky [--scene NAME] [--frames N] [--content DIR] [--data DIR] [--network none|carrier|lan] [--development]";

    public string Scene { get; init; } = "cinema";
    public int? Frames { get; init; }
    public string ContentFolder { get; init; } = FindContentFolder();
    public string? DataFolder { get; init; }
    public NetworkReachability? Network { get; init; }
    public bool Development { get; init; }

    public static Options Parse(string[] args)
    {
        var options = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            options = args[i] switch
            {
                "--scene" => options with { Scene = Value() },
                "--frames" => options with { Frames = int.TryParse(Value(), out var n) && n >= 0 ? n : throw new ArgumentException("--frames needs a whole number of frames.") },
                "--content" => options with { ContentFolder = Value() },
                "--data" => options with { DataFolder = Value() },
                "--network" => options with { Network = MachineNetworkReachability.ParseForced(Value()) },
                "--development" => options with { Development = true },
                _ => throw new ArgumentException($"Unknown argument '{args[i]}'."),
            };
        }
        return options;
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
