namespace FileUtilities;

/// <summary>
/// Joins the part files of a folder into one file in that folder, named after the first part
/// (film.000.mp4.cup gives film.mp4). Runs on the caller's thread.
/// </summary>
public sealed class Compose
{
    public void MergeFiles(string outputPath, bool deleteOriginFile) =>
        Merge(outputPath, deleteOriginFile, partDone: null, stopRequested: null);

    /// <summary>Every file directly in the folder whose name ends in ".cup".</summary>
    public string[] GetFilesToMerge(string outPutPath) =>
        Directory.GetFiles(outPutPath, "*" + Constants.CutUpExtension, SearchOption.TopDirectoryOnly);

    /// <summary>The merged file's name: film.000.mp4.cup gives film.mp4, film.000.cup gives film.000.</summary>
    public string PrepareFileName(string file)
    {
        var name = Path.GetFileName(file);
        if (name.EndsWith(Constants.CutUpExtension, StringComparison.Ordinal))
        {
            name = name[..^Constants.CutUpExtension.Length];
        }
        var cut = name.IndexOf(Constants.Separator, StringComparison.Ordinal);
        if (cut < 0)
        {
            throw new InvalidDataException(
                $"Cannot name the merged file: the part '{Path.GetFileName(file)}' has no '{Constants.Separator}' before '{Constants.CutUpExtension}'.");
        }
        return name[..cut] + Path.GetExtension(name);
    }

    /// <summary>
    /// The merge itself, shared with the background job: <paramref name="partDone"/> hears of each
    /// part copied (its index from 0 and the count), <paramref name="stopRequested"/> is asked
    /// between pieces and ends the merge with <see cref="OperationCanceledException"/>. The kernel
    /// copies the bytes where the file system allows it.
    /// </summary>
    internal void Merge(string outputPath, bool deleteOriginFile, Action<int, int>? partDone, Func<bool>? stopRequested)
    {
        var parts = GetFilesToMerge(outputPath);
        if (parts.Length == 0)
        {
            return;
        }
        Array.Sort(parts, PartOrder.Instance);
        var merged = Path.Combine(outputPath, PrepareFileName(parts[0]));
        using var output = FileRangeCopy.CreateEmpty(merged);
        long length = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            using (var part = File.OpenHandle(parts[i], FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                length += FileRangeCopy.Append(part, output, length, stopRequested)
                    ?? throw new OperationCanceledException($"The merge into {merged} was stopped after {i} of {parts.Length} parts.");
            }
            if (deleteOriginFile)
            {
                File.Delete(parts[i]);
            }
            partDone?.Invoke(i, parts.Length);
        }
    }
}
