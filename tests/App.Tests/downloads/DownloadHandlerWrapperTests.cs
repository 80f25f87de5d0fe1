/*
 * Tests the wrapper between the app and a platform download service, with a scripted service that
 * records each call and its arguments. The constructor registers that service and adds the wrapper
 * to a headless scene, but the wrapper only starts with the first step. Tests that need the
 * service therefore step first, and one leaves the step out to see the answers given without it.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

public sealed class DownloadHandlerWrapperTests : IDisposable
{
    private readonly HeadlessHost headless = new();
    private readonly ScriptedDownloadService service;
    private readonly DownloadHandlerWrapper wrapper = new();

    public DownloadHandlerWrapperTests()
    {
        service = ScriptedDownloadService.On(headless.Services);
        var obj = new SceneObject("Downloads");
        obj.AddComponent(wrapper);
        headless.Add(obj);
    }

    public void Dispose() => headless.Dispose();

    /// <summary>
    /// Rows with 5 for both codes show that running is tested before done. With 3 and 9 configured,
    /// an answer of 2 is unknown, so the codes come from the fields and are not fixed. The row with
    /// 16 gives Failed.
    /// </summary>
    [Theory]
    [InlineData(2, 8, 2, DownloadHandlerStatus.Downloading)]
    [InlineData(2, 8, 8, DownloadHandlerStatus.Done)]
    [InlineData(2, 8, 16, DownloadHandlerStatus.Failed)]
    [InlineData(2, 8, 1, DownloadHandlerStatus.Unknown)]
    [InlineData(2, 8, 4, DownloadHandlerStatus.Unknown)]
    [InlineData(5, 5, 5, DownloadHandlerStatus.Downloading)]
    [InlineData(3, 9, 2, DownloadHandlerStatus.Unknown)]
    [InlineData(3, 9, 9, DownloadHandlerStatus.Done)]
    public void Status_answers_map_against_the_configured_codes(int running, int done, int answer, DownloadHandlerStatus expected)
    {
        (wrapper.statusRunning, wrapper.statusDone) = (running, done);
        headless.Step();
        service.Status = answer;

        Assert.Equal(expected, wrapper.GetDownloadStatus(7));
        Assert.Equal(["GetDownloadStatus(7)"], service.Calls);
        // The id is passed as an int literal but must reach the service as a long; IsType accepts
        // the exact type only.
        Assert.IsType<long>(service.Arguments[0][0]);
    }

    /// <summary>
    /// No step has run, so the wrapper has not started: numbers come back as -1, the status as
    /// Unknown, and nothing reaches the service.
    /// </summary>
    [Fact]
    public void Before_start_queries_answer_without_the_service()
    {
        Assert.Null(wrapper.javaClass);
        Assert.Equal(DownloadHandlerStatus.Unknown, wrapper.GetDownloadStatus(1));
        Assert.Equal(-1, wrapper.GetBytesDownloaded(1));
        Assert.Equal(-1, wrapper.GetBytesTotal(1));
        Assert.Equal(-1, wrapper.GetDownloadProgress(1));
        Assert.Empty(service.Calls);
    }

    [Fact]
    public void Download_and_cancel_hand_over_the_file_uri_and_title_and_log_the_id()
    {
        headless.Step();

        var id = wrapper.Download("http://films.example/a.mp4", "/a/b.mp4");
        wrapper.CancelDownload(id);

        Assert.Equal(42, id);
        Assert.Equal(["StartDownload(http://films.example/a.mp4, file:///a/b.mp4, DownloadTitle)", "CancelDownload(42)"], service.Calls);
        Assert.Equal(["Starting Download with ID: 42", "Download Canceled, ID:42"],
            headless.Log.Messages(LogLevel.Info).Where(m => m.Contains("Download", StringComparison.Ordinal)));
    }

    [Fact]
    public void Parted_download_names_the_part_pattern_in_the_film_folder_and_keeps_an_existing_one()
    {
        headless.Step();
        var folder = headless.Paths.PersistentDataPath + "/Videos/film/";
        Directory.CreateDirectory(folder);
        // Stands for a part left from an earlier transfer; it fits the ### pattern, so a folder
        // that was cleared or recreated would lose it.
        File.WriteAllText(folder + "film.000.mp4.cup", "kept");

        wrapper.DownloadParted("http://films.example/film.mp4", "film", 4);

        Assert.Equal([$"StartDownloadParted(http://films.example/film.mp4, file://{folder}film.###.mp4.cup, 4)"], service.Calls);
        Assert.IsType<int>(service.Arguments[0][2]);
        Assert.Equal("kept", File.ReadAllText(folder + "film.000.mp4.cup"));

        wrapper.DownloadParted("http://films.example/new.mp4", "new", 2);
        Assert.True(Directory.Exists(headless.Paths.PersistentDataPath + "/Videos/new/"));
    }

    [Fact]
    public void Checking_polls_each_second_until_the_transfer_no_longer_runs()
    {
        headless.Step();
        // Set by hand, so that the false at the end can only come from the routine.
        wrapper.downloading = true;

        wrapper.StartRoutine(wrapper.CheckDownloading(3));
        // Polls fall at 0, 1 and 2 seconds while the transfer runs. The poll at 3 seconds sees
        // status 8 and ends the loop, so the remaining time adds none to the four.
        headless.AdvanceSeconds(2.5);
        service.Status = 8;
        headless.AdvanceSeconds(3);

        Assert.False(wrapper.downloading);
        Assert.Equal(4, service.CallsOf("GetDownloadStatus").Count());
    }
}
