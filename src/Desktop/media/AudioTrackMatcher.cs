namespace Cinesky.Desktop;

/// <summary>
/// Finds libvlc's track for the film's N-th audio track. libvlc lists the renditions of an HLS
/// master in an order of its own, naming each "GROUP NAME - [Language]", so a rendition is found
/// by its group and name, then by its language; a medium without renditions (a whole file) uses
/// libvlc's own order, which is the container's.
/// </summary>
internal static class AudioTrackMatcher
{
    public sealed record VlcAudioTrack(int Id, string Name, string Language);

    public static int? Find(int index, IReadOnlyList<AudioRendition> renditions, IReadOnlyList<VlcAudioTrack> tracks)
    {
        var playable = tracks.Where(t => t.Id >= 0).ToList();
        if (index < 0)
        {
            return null;
        }
        if (renditions.Count == 0)
        {
            return index < playable.Count ? playable[index].Id : null;
        }
        if (index >= renditions.Count)
        {
            return null;
        }
        var wanted = renditions[index];
        var label = $"{wanted.GroupId} {wanted.Name}".Trim();
        var byName = playable.Where(t => t.Name == label || t.Name.StartsWith(label + " - [", StringComparison.Ordinal)).ToList();
        if (byName.Count == 1)
        {
            return byName[0].Id;
        }
        var byLanguage = playable.Where(t => wanted.Language.Length > 0 && t.Language == wanted.Language).ToList();
        if (byLanguage.Count == 1)
        {
            return byLanguage[0].Id;
        }
        return playable.Count == renditions.Count ? playable[index].Id : null;
    }
}
