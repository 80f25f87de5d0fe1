/*
 * Tests merging on a worker thread, from the buttons of FileUtilitiesTest down to Job and its base
 * ThreadedJob. The worker only does the work and sets IsDone; the completion runs when Update is
 * called or when a routine on WaitFor is stepped by the host. Tests therefore wait for IsDone
 * first and step the host afterwards. GatedJob replaces the merge with a wait on an event, so that
 * a test decides when the work ends.
 */
using Cinesky.Engine;
using FileUtilities;

namespace Cinesky.App.Tests.Fileparts;

public sealed class MergeJobTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string Persistent(string name) => Path.Combine(host.Paths.PersistentDataPath, name);

    private FileUtilitiesTest AddTester(string inputFile = "film.mp4", int chunkSize = 4, string outputPath = "film")
    {
        var tester = new SceneObject("Tester").AddComponent<FileUtilitiesTest>();
        tester.inputFile = inputFile;
        tester.chunkSize = chunkSize;
        tester.outputPath = outputPath;
        tester.btnSplit = new SceneEvent();
        tester.btnMerge = new SceneEvent();
        // The fields and both events are set before the object joins the host, and the step then
        // lets the component start with them.
        host.Add(tester.SceneObject);
        host.Step();
        return tester;
    }

    [Fact]
    public void The_buttons_split_and_merge_back_on_a_worker_with_progress_in_the_log()
    {
        var original = new byte[10];
        new Random(1).NextBytes(original);
        File.WriteAllBytes(Persistent("film.mp4"), original);
        var tester = AddTester();

        tester.btnSplit!.Invoke();
        // Ten bytes in chunks of 4 give parts of 4, 4 and 2. They are counted without a step, so
        // the split runs within the click, unlike the merge.
        Assert.Equal(3, Directory.GetFiles(Persistent("film"), "*.cup").Length);
        tester.btnMerge!.Invoke();

        Assert.True(host.Log.Contains("Merging File: film"));
        host.StepUntilReal(() => host.Log.Contains("Finished Merging of film"), "the merge finishes");
        Assert.Equal(original, File.ReadAllBytes(Persistent("film/film.mp4")));
        Assert.Empty(Directory.GetFiles(Persistent("film"), "*.cup"));
        Assert.Equal(100f, tester.myJob!.progress);
        var infos = host.Log.Messages(LogLevel.Info).ToList();
        // The digits come from float arithmetic: 1f / 3 * 100 prints 33.333336, whereas 100f / 3
        // would print 33.333332. Reordering the calculation changes these lines.
        Assert.Equal(["Merging... 1 of 3  33.333336%", "Merging... 2 of 3  66.66667%", "Merging... 3 of 3  100%"],
            infos.Where(m => m.StartsWith("Merging... ", StringComparison.Ordinal)));
        Assert.Single(infos, "Finished Merging!");
    }

    [Fact]
    public void A_folder_without_parts_ends_the_job_at_once_without_a_merged_file()
    {
        Directory.CreateDirectory(Persistent("empty"));
        var job = new Job { outputPath = Persistent("empty") };

        job.Start();

        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(10)));
        // Not even an empty merged file is created when there is nothing to merge.
        Assert.Empty(Directory.GetFiles(Persistent("empty")));
        Assert.Null(job.Error);
    }

    [Fact]
    public void Update_answers_false_until_the_work_is_done_and_then_runs_the_completion_each_time()
    {
        using var gate = new ManualResetEventSlim();
        var job = new GatedJob(gate);
        job.Start();

        Assert.False(job.Update());
        Assert.Equal(0, job.Finished);

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(job.Update());
        // Update does not remember that it has reported the end, so a caller that keeps calling it
        // gets the completion again each time.
        Assert.True(job.Update());
        Assert.Equal(2, job.Finished);
    }

    [Fact]
    public void A_routine_waiting_on_WaitFor_ends_in_the_first_frame_after_the_work_is_done()
    {
        using var gate = new ManualResetEventSlim();
        var job = new GatedJob(gate);
        var owner = new SceneObject("Owner").AddComponent<Idle>();
        host.Add(owner.SceneObject);
        host.Step();
        job.Start();
        var routine = owner.StartRoutine(job.WaitFor());
        // Several frames pass with the gate shut, to show that the routine goes on waiting and
        // does not end by itself.
        host.Step(3);
        Assert.False(routine.IsDone);

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(10)));
        host.Step();

        Assert.True(routine.IsDone);
        // Further frames must not run the completion again: WaitFor ends after one, unlike
        // repeated calls of Update.
        host.Step(3);
        Assert.Equal(1, job.Finished);
    }

    [Fact]
    public void A_failed_merge_ends_WaitFor_logs_its_error_once_and_keeps_what_was_merged()
    {
        var folder = Persistent("film");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "film.000.mp4.cup"), "first");
        // A link to nothing is listed as a part but cannot be opened, so the merge fails after the
        // first part and before the third.
        File.CreateSymbolicLink(Path.Combine(folder, "film.001.mp4.cup"), Path.Combine(folder, "gone"));
        File.WriteAllText(Path.Combine(folder, "film.002.mp4.cup"), "third");
        var tester = AddTester();

        tester.btnMerge!.Invoke();
        host.StepUntilReal(() => tester.myJob!.IsDone, "the merge job finishes");
        // IsDone is set by the worker; the waiting routine needs frames to notice it. Five frames
        // also show that the error is not logged again in later ones.
        host.Step(5);

        Assert.IsType<FileNotFoundException>(tester.myJob!.Error);
        Assert.Single(host.Log.Messages(LogLevel.Error), m => m.StartsWith("Job failed: System.IO.FileNotFoundException", StringComparison.Ordinal));
        Assert.False(host.Log.Contains("Finished Merging!"));
        Assert.False(host.Log.Contains("Finished Merging of film"));
        Assert.Equal("first", File.ReadAllText(Path.Combine(folder, "film.mp4")));
        Assert.True(File.Exists(Path.Combine(folder, "film.002.mp4.cup")));
        // One part of three is done, about 33.333. The last argument compares to three decimals,
        // so float rounding does not matter.
        Assert.Equal(100f / 3, tester.myJob.progress, 3);
    }

    [Fact]
    public void Abort_stops_the_merge_between_blocks_and_leaves_the_parts()
    {
        var folder = Persistent("film");
        File.WriteAllBytes(Persistent("film.mp4"), new byte[5000]);
        // 5000 bytes at 2000 each give three parts: 2000, 2000 and 1000.
        new Discompose(3).SplitFileBySizeOfFiles(Persistent("film.mp4"), 2000, SizeType.Bytes);
        var job = new Job { outputPath = folder };

        // Aborting before the start makes the outcome certain, with no race against the worker. It
        // also shows that Start does not clear the request.
        job.Abort();
        job.Start();

        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(10)));
        Assert.IsType<OperationCanceledException>(job.Error);
        Assert.True(job.Update());
        Assert.Single(host.Log.Messages(LogLevel.Warning), m => m.StartsWith("Job aborted: ", StringComparison.Ordinal));
        Assert.Equal(3, Directory.GetFiles(folder, "*.cup").Length);
        // The merged file was already opened when the abort was noticed, so it exists but is
        // empty.
        Assert.Equal(0, new FileInfo(Path.Combine(folder, "film.mp4")).Length);
    }

    /// <summary>
    /// Keeps its worker blocked until the gate is set and counts how often the completion runs.
    /// </summary>
    private sealed class GatedJob(ManualResetEventSlim gate) : ThreadedJob
    {
        public int Finished { get; private set; }

        protected override void ThreadFunction() => gate.Wait();

        protected override void OnFinished() => Finished++;
    }

    /// <summary>
    /// Does nothing itself; a routine needs a component to own it.
    /// </summary>
    private sealed class Idle : Component;
}
