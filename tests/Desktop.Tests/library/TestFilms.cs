using System.Diagnostics;
using Cinesky.App;

namespace Cinesky.Desktop.Tests.Library;

/// <summary>Small real films for the library tests, made by Debian's ffmpeg, with layout metadata written by mkvmerge.</summary>
public static class TestFilms
{
    /// <summary>A film of one second (or more) at 5 frames a second, with an audio stream per language tag given, an optional title tag and a subtitle stream.</summary>
    public static string Make(string path, string size = "64x32", string[]? audio = null, string? title = null, bool subtitles = false, string colour = "red", int seconds = 1)
    {
        audio ??= ["eng"];
        var arguments = new List<string> { "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={colour}:s={size}:r=5:d={seconds}" };
        foreach (var _ in audio)
        {
            arguments.AddRange(["-f", "lavfi", "-i", $"sine=f=440:d={seconds}"]);
        }
        string? srt = null;
        if (subtitles)
        {
            srt = path + ".input.srt";
            File.WriteAllText(srt, "1\n00:00:00,000 --> 00:00:00,900\nHello\n");
            arguments.AddRange(["-i", srt]);
        }
        for (var i = 0; i <= audio.Length + (subtitles ? 1 : 0); i++)
        {
            arguments.AddRange(["-map", i.ToString()]);
        }
        arguments.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-c:a", "aac", "-b:a", "32k"]);
        for (var i = 0; i < audio.Length; i++)
        {
            arguments.AddRange([$"-metadata:s:a:{i}", "language=" + audio[i]]);
        }
        if (subtitles)
        {
            arguments.AddRange(["-c:s", path.EndsWith(".mkv") ? "srt" : "mov_text", "-metadata:s:s:0", "language=ger"]);
        }
        if (title != null)
        {
            arguments.AddRange(["-metadata", "title=" + title]);
        }
        arguments.Add(path);
        Run("ffmpeg", arguments);
        if (srt != null)
        {
            File.Delete(srt);
        }
        return path;
    }

    /// <summary>A silent film of two colours one after the other, each <paramref name="seconds"/> long (WebM for a .webm path, else H.264).</summary>
    public static string TwoColours(string path, string first, string second, string size, int seconds)
    {
        var codec = path.EndsWith(".webm", StringComparison.Ordinal) ? new[] { "-c:v", "libvpx", "-g", "1" } : ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"];
        Run("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={first}:s={size}:r=5:d={seconds}", "-f", "lavfi", "-i", $"color=c={second}:s={size}:r=5:d={seconds}",
            "-filter_complex", "concat=n=2:v=1:a=0", .. codec, path]);
        return path;
    }

    /// <summary>The cache's record of a film file as the scan makes it: path, folder, size and modification time.</summary>
    public static LibraryFilm Record(string film, string folder)
    {
        var info = new FileInfo(film);
        return new LibraryFilm { Path = film, Folder = folder, Size = info.Length, ModifiedTicks = info.LastWriteTimeUtc.Ticks };
    }

    /// <summary>A poster of one colour, as the poster maker would cache it for the film at <paramref name="film"/> in <paramref name="layout"/>.</summary>
    public static void Poster(string dataFolder, string film, string folder, PictureLayout layout, string colour)
    {
        var path = Posters.PathFor(dataFolder, Record(film, folder), layout);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={colour}:s=480x270", "-frames:v", "1", path]);
    }

    /// <summary>Copies a film into Matroska with mkvmerge's options for its picture track (projection, stereo mode).</summary>
    public static string Matroska(string source, string path, params string[] trackOptions)
    {
        Run("mkvmerge", ["-q", "-o", path, .. trackOptions, source]);
        return path;
    }

    /// <summary>mkvmerge's projection data for a picture cropped to the front 180° (a quarter of the width cut on each side).</summary>
    public const string HalfSphereBounds = "0000000000000000000000003FFFFFFF3FFFFFFF";

    private static void Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors} {output.Result}");
        }
    }
}
