using Cinesky.Engine;
using FileUtilities;

namespace Cinesky.App;

/// <summary>
/// Merges the part files of <see cref="outputPath"/> on a worker thread, deleting each part once
/// it is copied, with the percentage of parts merged in <see cref="progress"/>.
/// </summary>
public class Job : ThreadedJob
{
    public string outputPath = "";

    /// <summary>Percent of the parts merged; written by the worker alone.</summary>
    public volatile float progress;

    protected override void ThreadFunction() =>
        new Compose().Merge(outputPath, deleteOriginFile: true, PartMerged, () => AbortRequested);

    private void PartMerged(int index, int count)
    {
        progress = (float)(index + 1) / count * 100f;
        Log.Info("Merging... " + (index + 1) + " of " + count + "  " + progress + "%");
    }

    protected override void OnFinished() => Log.Info("Finished Merging!");
}
