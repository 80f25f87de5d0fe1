using System.Text;
using System.Text.RegularExpressions;

namespace Cinesky.Desktop;

/// <summary>An audio rendition of an HLS master playlist (an EXT-X-MEDIA tag of TYPE=AUDIO).</summary>
internal sealed record AudioRendition(string GroupId, string Name, string Language);

/// <summary>The few things the media backend reads from, and rewrites in, HLS playlists.</summary>
internal static partial class HlsPlaylist
{
    [GeneratedRegex(@"([A-Z0-9-]+)=(""[^""]*""|[^,]*)")]
    private static partial Regex Attribute();

    [GeneratedRegex(@"URI=""([^""]*)""")]
    private static partial Regex UriAttribute();

    public static bool IsPlaylist(string text) => text.TrimStart('\uFEFF', ' ', '\t', '\r', '\n').StartsWith("#EXTM3U", StringComparison.Ordinal);

    /// <summary>The audio renditions in the order the master playlist lists them.</summary>
    public static IReadOnlyList<AudioRendition> AudioRenditions(string master)
    {
        var renditions = new List<AudioRendition>();
        foreach (var line in Lines(master))
        {
            if (!line.StartsWith("#EXT-X-MEDIA:", StringComparison.Ordinal))
            {
                continue;
            }
            var attributes = Attributes(line["#EXT-X-MEDIA:".Length..]);
            if (attributes.GetValueOrDefault("TYPE") == "AUDIO")
            {
                renditions.Add(new AudioRendition(attributes.GetValueOrDefault("GROUP-ID", ""),
                    attributes.GetValueOrDefault("NAME", ""), attributes.GetValueOrDefault("LANGUAGE", "")));
            }
        }
        return renditions;
    }

    /// <summary>
    /// Every URI of a playlist (the lines that name a playlist or segment, and the URI attributes
    /// of keys, renditions and maps), resolved against <paramref name="baseUri"/> and passed
    /// through <paramref name="map"/>. Everything else is kept as it was.
    /// </summary>
    public static string RewriteUris(string playlist, Uri baseUri, Func<Uri, string> map)
    {
        string Mapped(string reference) =>
            Uri.TryCreate(baseUri, reference.Trim(), out var absolute) ? map(absolute) : reference;

        var result = new StringBuilder(playlist.Length * 2);
        foreach (var line in Lines(playlist))
        {
            if (line.StartsWith('#'))
            {
                result.Append(UriAttribute().Replace(line, m => $"URI=\"{Mapped(m.Groups[1].Value)}\""));
            }
            else if (line.Trim().Length > 0)
            {
                result.Append(Mapped(line));
            }
            else
            {
                result.Append(line);
            }
            result.Append('\n');
        }
        return result.ToString();
    }

    private static IEnumerable<string> Lines(string text) =>
        text.TrimStart('\uFEFF').Replace("\r\n", "\n").TrimEnd('\n').Split('\n');

    private static Dictionary<string, string> Attributes(string list)
    {
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Attribute().Matches(list))
        {
            attributes[m.Groups[1].Value] = m.Groups[2].Value.Trim('"');
        }
        return attributes;
    }
}
