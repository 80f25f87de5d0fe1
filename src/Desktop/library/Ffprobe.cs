using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cinesky.App;

namespace Cinesky.Desktop;

/// <summary>A file that ffprobe could not read as a film, with ffprobe's own words.</summary>
internal sealed class FilmReadException(string message) : Exception(message);

/// <summary>ffprobe could not be started at all (not installed): no file can be read.</summary>
internal sealed class FfprobeMissingException(string message) : Exception(message);

/// <summary>
/// Reads a film file with Debian's ffprobe ("-print_format json", the format and the streams)
/// into a <see cref="FilmProbe"/>. The path goes to ffprobe as one argument through its file
/// protocol, so no character of a name (a quote, a leading dash, a colon, a newline) is read as
/// anything else. Probes run at low priority beside the window.
/// </summary>
internal static partial class Ffprobe
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    public static async Task<FilmProbe> ReadAsync(string path, CancellationToken cancel)
    {
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-v", "error", "-print_format", "json", "-show_format", "-show_streams", "file:" + path })
        {
            start.ArgumentList.Add(argument);
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new FfprobeMissingException("ffprobe did not start");
        }
        catch (Win32Exception ex)
        {
            throw new FfprobeMissingException($"ffprobe could not be started ({ex.Message}); install Debian's ffmpeg");
        }
        using (process)
        {
            try
            {
                process.PriorityClass = ProcessPriorityClass.BelowNormal;
            }
            catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
            {
                // It has ended already, or the system refuses: it runs at normal priority.
            }
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync(cancel);
            var error = process.StandardError.ReadToEndAsync(cancel);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TimeLimit);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                cancel.ThrowIfCancellationRequested();
                throw new FilmReadException($"ffprobe took longer than {TimeLimit.TotalSeconds:0} s");
            }
            var json = await output;
            var problem = await error;
            if (process.ExitCode != 0)
            {
                throw new FilmReadException(Summary(problem, path) ?? $"ffprobe ended with status {process.ExitCode}");
            }
            return Parse(json);
        }
    }

    /// <summary>The film facts in ffprobe's JSON; a file without a picture stream is not a film.</summary>
    public static FilmProbe Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var streams = root.TryGetProperty("streams", out var s) && s.ValueKind == JsonValueKind.Array ? s.EnumerateArray().ToList() : [];
        var video = streams.FirstOrDefault(IsPicture);
        if (video.ValueKind != JsonValueKind.Object)
        {
            throw new FilmReadException("it has no picture stream");
        }
        var format = root.TryGetProperty("format", out var f) ? f : default;
        var width = Int(video, "width");
        var height = Int(video, "height");
        var probe = new FilmProbe
        {
            DurationSeconds = Number(format, "duration") ?? Number(video, "duration") ?? 0,
            Width = width,
            Height = height,
            VideoCodec = Text(video, "codec_name") ?? "",
            Audio = Streams(streams, "audio"),
            Subtitles = Streams(streams, "subtitle"),
            Title = Tag(format, "title"),
        };
        var sideData = video.TryGetProperty("side_data_list", out var list) && list.ValueKind == JsonValueKind.Array ? list.EnumerateArray().ToList() : [];
        foreach (var data in sideData)
        {
            switch (Text(data, "side_data_type"))
            {
                case "Spherical Mapping":
                    probe = probe with { SphericalProjection = Text(data, "projection"), SphericalDegrees = Degrees(data, width) };
                    break;
                case "Stereo 3D":
                    probe = probe with { StereoType = Text(data, "type") };
                    break;
            }
        }
        return probe;
    }

    // Cover art is stored as a picture stream of one frame; it is not the film's picture.
    private static bool IsPicture(JsonElement stream) =>
        Text(stream, "codec_type") == "video"
        && !(stream.TryGetProperty("disposition", out var d) && d.ValueKind == JsonValueKind.Object && Int(d, "attached_pic") == 1);

    private static List<FilmStream> Streams(List<JsonElement> streams, string type) =>
        streams.Where(s => Text(s, "codec_type") == type)
            .Select(s => new FilmStream(Int(s, "index"), Tag(s, "language") ?? "", Text(s, "codec_name") ?? ""))
            .ToList();

    // A cropped (tiled) equirectangular picture spans its share of the full width that the bounds give.
    private static double Degrees(JsonElement data, int width)
    {
        var left = Int(data, "bound_left");
        var right = Int(data, "bound_right");
        return width > 0 && left + right > 0 ? 360.0 * width / (width + left + right) : 360;
    }

    private static string? Summary(string stderr, string path)
    {
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0)
        {
            return null;
        }
        // ffprobe opens its lines with the input's name or the reader's address; the log names the file already.
        var text = string.Join(" / ", lines.Select(l => ReaderAddress().Replace(l.Replace("file:" + path + ": ", ""), "")));
        return text.Length > 300 ? text[..300] + "…" : text;
    }

    [GeneratedRegex(@"\[[^\]]* @ 0x[0-9a-f]+\] ")]
    private static partial Regex ReaderAddress();

    private static string? Tag(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("tags", out var tags) || tags.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        foreach (var tag in tags.EnumerateObject())
        {
            if (tag.Name.Equals(name, StringComparison.OrdinalIgnoreCase) && tag.Value.ValueKind == JsonValueKind.String)
            {
                return tag.Value.GetString();
            }
        }
        return null;
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    private static int Int(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)
            ? n
            : 0;

    // ffprobe writes durations as strings of seconds ("12.040000").
    private static double? Number(JsonElement element, string name) =>
        Text(element, name) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) && n >= 0
            ? n
            : null;
}
