using System.Collections;
using Cinesky.Engine;
using FileUtilities;

namespace Cinesky.App;

/// <summary>
/// Tries the file-part utilities from a scene: the split button cuts <see cref="inputFile"/> into
/// parts of <see cref="chunkSize"/> bytes, the merge button joins the parts in <see cref="outputPath"/>
/// on a worker thread. Both names are relative to the persistent data folder.
/// </summary>
public class FileUtilitiesTest : Component
{
    public string inputFile = "";
    public int chunkSize;
    public string outputPath = "";

    /// <summary>The click events of the split and merge buttons.</summary>
    public SceneEvent? btnSplit;
    public SceneEvent? btnMerge;

    private Discompose? discompose;
    private Compose? compose;
    public Job? myJob;

    protected override void OnStarted()
    {
        discompose = new Discompose(3);
        compose = new Compose();
        btnSplit?.AddListener(Split);
        btnMerge?.AddListener(MergeInBackground);
    }

    public void Split() =>
        Discompose.SplitFileBySizeOfFiles(Host.Paths.PersistentDataPath + "/" + inputFile, chunkSize, SizeType.Bytes);

    /// <summary>Merges on the main loop, deleting the parts.</summary>
    public void Merge() => Composer.MergeFiles(Host.Paths.PersistentDataPath + "/" + outputPath, true);

    /// <summary>What the merge button does: a merge job on a worker, logged when it has finished.</summary>
    public void MergeInBackground()
    {
        var job = new Job { outputPath = Host.Paths.PersistentDataPath + "/" + outputPath };
        myJob = job;
        job.Start();
        Log.Info("Merging File: " + outputPath);
        StartRoutine(LogWhenMerged(job));
    }

    private IEnumerator LogWhenMerged(Job job)
    {
        yield return StartRoutine(job.WaitFor());
        if (job.Error == null)
        {
            Log.Info("Finished Merging of " + outputPath);
        }
    }

    private Discompose Discompose => discompose ?? throw new InvalidOperationException("FileUtilitiesTest has not started.");

    private Compose Composer => compose ?? throw new InvalidOperationException("FileUtilitiesTest has not started.");
}
