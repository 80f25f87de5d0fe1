using System.Text.Json;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>What the service remembers of one transfer, across restarts of the program.</summary>
public sealed class TransferRecord
{
    public long Id { get; set; }
    public string Url { get; set; } = "";

    /// <summary>The destination file, or for a parted download the part pattern with "###" for the number.</summary>
    public string Destination { get; set; } = "";

    /// <summary>0 for a whole file, else the number of part files.</summary>
    public int Parts { get; set; }
    public string Title { get; set; } = "";
    public DownloadStatus Status { get; set; } = DownloadStatus.Pending;
    public string Error { get; set; } = "";
    public long BytesDownloaded { get; set; }
    public long BytesTotal { get; set; } = -1;

    /// <summary>The validators of the partial file's content, sent back in If-Range when resuming.</summary>
    public string? ETag { get; set; }
    public string? LastModified { get; set; }

    public TransferRecord Copy() => (TransferRecord)MemberwiseClone();
}

/// <summary>
/// The service's table of transfers in one small JSON file, written to a temporary name and then
/// renamed, so a crash leaves either the old table or the new one. It also keeps the next id, so
/// ids are never given twice, not even across restarts.
/// </summary>
public sealed class DownloadJournal(string path)
{
    public const string FileName = "downloads.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public string Path { get; } = path;

    public sealed class Contents
    {
        public long NextId { get; set; } = 1;
        public List<TransferRecord> Transfers { get; set; } = [];
    }

    /// <summary>The stored table; an empty one if there is none. A broken file is set aside and ids go on from the clock.</summary>
    public Contents Load()
    {
        if (!File.Exists(Path))
        {
            return new Contents();
        }
        try
        {
            var contents = JsonSerializer.Deserialize<Contents>(File.ReadAllText(Path), Json) ?? throw new JsonException("empty journal");
            contents.Transfers.RemoveAll(t => t == null || t.Id <= 0);
            contents.NextId = Math.Max(contents.NextId, contents.Transfers.Select(t => t.Id + 1).DefaultIfEmpty(1).Max());
            return contents;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = Path + ".broken";
            Log.Warning($"Downloads: the journal {Path} could not be read ({ex.Message}); it is kept as {aside}.");
            try
            {
                File.Move(Path, aside, overwrite: true);
            }
            catch (IOException)
            {
                // Left in place; the next save replaces it.
            }
            // Ids from milliseconds since 1970 lie above any id the lost table can have given out.
            return new Contents { NextId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        }
    }

    /// <summary>
    /// Replaces the stored table: written to a temporary file and renamed over the journal, so a
    /// crash of the program leaves the old table or the new one. It is not forced to the disk here
    /// (see <see cref="FlushToDisk"/>): forcing it right after a large file was written waits for
    /// that file's data too, up to a second, and the journal's writers must not wait that long.
    /// </summary>
    public void Save(Contents contents)
    {
        var temp = Path + ".tmp";
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(file, contents, Json);
        }
        File.Move(temp, Path, overwrite: true);
    }

    /// <summary>Forces the stored table and its rename to the disk, so it outlives a power cut.</summary>
    public void FlushToDisk()
    {
        using (var file = new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
        {
            file.Flush(flushToDisk: true);
        }
        FolderSync.Flush(System.IO.Path.GetDirectoryName(Path)!);
    }
}
