/*
 * Follows a film download from the button press to the stored copy: size probe, space check,
 * hand-over to the service, progress polling, and then success, failure or cancel. A rig joins the
 * manager, a menu and a scripted download service, while a small local server answers or withholds
 * the head that the probe asks for. Tests set the service's status and byte counts, advance the
 * rig's time, and read the label, log, stored file and "Film" setting. The first theory checks the
 * progress arithmetic alone, without a rig.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

public sealed class DownloadManagerTests
{
    private const long GiB = 1L << 30;

    /// <summary>
    /// Percent is rounded to a whole number with halves going to the even side: 63.6 gives 64, but
    /// 2.5 gives 2. Sizes round likewise, so 1.125 GB reads 1.12, and 1048575 bytes, one short of a
    /// megabyte, read 1 MB. A total of 0 or -1 is left out of the label and gives a fraction of 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1L << 29, 3 * GiB / 2, "Download 512 MB / 1.5 GB", 1f / 3, 33f)]
    [InlineData(0L, 2 * GiB, "Download 0 B / 2 GB", 0f, 0f)]
    [InlineData(1048575L, 784334848L, "Download 1 MB / 748 MB", 1048575f / 784334848f, 0f)]
    [InlineData(GiB / 8, 9 * GiB / 8, "Download 128 MB / 1.12 GB", 1f / 9, 11f)]
    [InlineData(5L, 200L, "Download 5 B / 200 B", 0.025f, 2f)]
    [InlineData(7L << 20, 0L, "Download 7 MB", 0f, 0f)]                          // the total not known yet
    [InlineData(-1L, -1L, "Download 0 B", 0f, 0f)]
    [InlineData(1468006L, 2306867L, "Download 1.4 MB / 2.2 MB", 1468006f / 2306867f, 64f)] // the demo film once read "0MB / 0GB"
    [InlineData(10L << 20, 20L << 20, "Download 10 MB / 20 MB", 0.5f, 50f)]
    public void Progress_reads_each_size_in_the_unit_that_fits_it(long received, long total, string label, float fraction, float percent)
    {
        var progress = DownloadProgress.Of(received, total);

        Assert.Equal(label, progress.Label);
        Assert.Equal(fraction, progress.Fraction);
        Assert.Equal(percent, progress.Percent);
    }

    [Fact]
    public void A_running_transfer_shows_its_progress_in_the_label_and_circle_every_two_seconds()
    {
        using var server = HeadServer.WithLength(3 * GiB / 2);
        using var rig = new FilmDownloadRig(server.Url);
        // Set to the same length the server announces, because the label's total comes from the
        // service while the content-length line comes from the probe.
        rig.Service.BytesTotal = 3 * GiB / 2;
        rig.Service.BytesDownloaded = 1L << 29;

        rig.StartAndHandOver();
        // The loop reports at once and then every two seconds, so 4.1 seconds cover the reports at
        // 0, 2 and 4: three of each line.
        rig.Headless.AdvanceSeconds(4.1);

        Assert.Equal("Download 512 MB / 1.5 GB", rig.Label.text);
        Assert.Equal(1f / 3, rig.Circle.fillAmount);
        Assert.Equal(3, rig.Info("Bytes Downloaded: 536870912/1610612736").Count());
        Assert.Equal(3, rig.Info("Downloaded 33% 512MB / 1.5GB").Count());
        // The probed size is kept as a float, so 1610612736 is logged in short form; 1536 MB is
        // the same 1.5 GB.
        Assert.Contains("content-length - 1.6106127E+09 | 1536MB", rig.Menu.Log.Messages(LogLevel.Info));
        Assert.Equal([$"StartDownload({server.Url}, file://{rig.StoredFilm}, DownloadTitle)"], rig.Service.CallsOf("StartDownload"));
        // The probe only read the head: the request is gone once the size is known.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void The_size_is_polled_every_quarter_second_while_the_server_keeps_its_head()
    {
        // A null head makes the server stay silent, which holds the start in its waiting phase.
        using var server = new HeadServer(head: null);
        using var rig = new FilmDownloadRig(server.Url);

        rig.Manager.DownloadMovie();
        // Polls at 0, 0.25, 0.5 and 0.75 seconds make four; the next would come at 1.0.
        rig.Headless.AdvanceSeconds(0.9);

        Assert.Equal(4, rig.Info("Wait for Download Size, before Starting Download").Count());
        Assert.Equal(4, rig.Info("Waiting for Head Information").Count());
        Assert.Empty(rig.Service.Calls);
    }

    /// <summary>
    /// Covers a missing, unreadable or zero length, a silent server, and error pages that do carry
    /// a length. A failed probe only costs the size: the transfer still starts.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\n\r\n", "Error getting Header Information 200, reason: no usable content-length")]
    // The client may also refuse the broken length while it reads the body; either way the probe fails on the 200.
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: lots\r\n\r\n", "Error getting Header Information 200, reason: ")]
    [InlineData(null, "Error getting Header Information 0, reason: no response head within 0.2 s")]
    // A length of 0 kept the start waiting for good; an error page's length was taken as the film's size.
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n", "Error getting Header Information 200, reason: no usable content-length")]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 1000\r\n\r\n", "Error getting Header Information 404, reason: ")]
    [InlineData("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 1000\r\n\r\n", "Error getting Header Information 500, reason: ")]
    public void A_failed_size_probe_warns_and_still_hands_the_transfer_over(string? head, string warning)
    {
        using var server = new HeadServer(head);
        using var rig = new FilmDownloadRig(server.Url);
        if (head == null)
        {
            // Only the silent server waits for the limit; a busy machine may take longer than 0.2 s to deliver a head.
            rig.Manager.sizeProbeTimeout = 0.2f;
        }

        rig.StartAndHandOver();

        // -1 marks the size as unknown; the 1000 announced by the 404 and 500 pages must not end
        // up here.
        Assert.Equal(-1f, rig.Manager.fileSizeBytes);
        Assert.Contains(rig.Menu.Log.Messages(LogLevel.Warning), m => m.StartsWith(warning, StringComparison.Ordinal));
        Assert.Single(rig.Service.CallsOf("StartDownload"));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    public void Only_the_no_network_answer_stops_a_download(NetworkReachability network, bool starts)
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url, network);

        rig.Manager.DownloadMovie();
        // Without a network no probe begins, so there is no size to wait for.
        if (starts)
        {
            rig.StepUntilSized();
        }
        // Further steps give an unwanted start the time to show before the calls are counted.
        rig.Menu.Step(30);

        Assert.Equal(starts, rig.Manager.downloading);
        Assert.Equal(starts ? 1 : 0, rig.Service.CallsOf("StartDownload").Count());
        if (!starts)
        {
            Assert.Equal("No Network Connection!", rig.Label.text);
            // Zero requests prove that the network is checked before the probe goes out.
            Assert.Equal(0, server.Requests);
        }
    }

    /// <summary>
    /// The film takes 10 MB. With 10 MB free, 10 - 10 = 0 remains and the transfer starts; with 9
    /// MB free the remainder is -1 and it is refused.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void Free_space_equal_to_the_size_passes_and_less_keeps_the_old_copy(int freeMegabytes, bool starts)
    {
        using var server = HeadServer.WithLength(10L << 20);
        using var rig = new FilmDownloadRig(server.Url, freeMegabytes: freeMegabytes);
        // An old copy is stored first, because the space check must come before its deletion: a
        // refused download leaves both the file and its setting in place.
        rig.Menu.StoreFilmCopy();

        rig.Manager.DownloadMovie();
        rig.StepUntilSized();
        rig.Menu.Step(30);

        Assert.Contains($"Current Disk: {rig.Headless.Paths.DataPath[..3]} | Free Space: {freeMegabytes}MB", rig.Menu.Log.Messages(LogLevel.Info));
        Assert.Contains($"Free Space after Download: {freeMegabytes - 10}MB", rig.Menu.Log.Messages(LogLevel.Info));
        Assert.Equal(starts, rig.Manager.downloading);
        Assert.Equal(!starts, File.Exists(rig.StoredFilm));
        if (!starts)
        {
            Assert.Equal("Not enough Space available for download!", rig.Label.text);
            Assert.Contains("Not Enough Space!!!", rig.Menu.Log.Messages(LogLevel.Error));
            Assert.Equal(1, rig.Headless.Host.Settings.GetInt("Film"));
        }
    }

    [Fact]
    public void A_stored_copy_is_deleted_and_the_panel_shown_again_before_the_new_transfer()
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Menu.StoreFilmCopy();
        rig.Menu.GoTo(rig.Menu.Film);
        Assert.Same(rig.Menu.Downloaded, rig.Menu.Manager.currentPanel);

        rig.StartAndHandOver();

        // The service notes whether the target file existed when it was called, which proves that
        // the deletion came before the hand-over and not merely at some point.
        Assert.False(rig.Service.DestinationExistedAtStart);
        Assert.Equal(0, rig.Headless.Host.Settings.GetInt("Film"));
        Assert.Same(rig.Menu.Default, rig.Menu.Manager.currentPanel);
        var lines = rig.Menu.Log.Messages(LogLevel.Info).ToList();
        Assert.True(lines.LastIndexOf("Check Download: False") < lines.IndexOf("Starting Download with ID: 42"));
    }

    [Fact]
    public void A_second_start_while_the_transfer_runs_is_ignored()
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.StartAndHandOver();

        // This press comes after the hand-over, so the running transfer is what refuses it.
        rig.Manager.DownloadMovie();
        rig.Menu.Step(60);

        Assert.Single(rig.Service.CallsOf("StartDownload"));
        Assert.Contains("Download already running for Film; the new start is ignored.", rig.Menu.Log.Messages(LogLevel.Warning));
    }

    /// <summary>The refusal looked only at a running transfer: two presses during the size probe started two.</summary>
    [Fact]
    public void A_second_press_during_the_size_probe_is_ignored()
    {
        using var server = new HeadServer(head: null);
        using var rig = new FilmDownloadRig(server.Url);
        // The silent server would hold the probe open; the short limit ends it, so that the first
        // press can still reach its hand-over and exactly one start can be counted.
        rig.Manager.sizeProbeTimeout = 0.5f;

        rig.Manager.DownloadMovie();
        rig.Menu.Step();
        rig.Manager.DownloadMovie();
        rig.StepUntilSized();
        rig.Menu.Step(60);

        Assert.Single(rig.Service.CallsOf("StartDownload"));
        Assert.Contains("Download already running for Film; the new start is ignored.", rig.Menu.Log.Messages(LogLevel.Warning));
    }

    /// <summary>Cancel during the size probe let the start go on and hand the transfer over after the panel had changed back.</summary>
    [Fact]
    public void Cancel_during_the_size_probe_ends_the_start_and_hands_nothing_over()
    {
        using var server = new HeadServer(head: null);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Manager.sizeProbeTimeout = 0.5f;
        rig.Manager.DownloadMovie();
        rig.Menu.Step(5);
        Assert.True(rig.Manager.IsStarting);

        rig.Manager.AbortDownload();
        // Counted after the cancel and compared again later, so that even one more round of the
        // waiting loop would be noticed.
        var waitsAtCancel = rig.Info("Wait for Download Size").Count();
        // Three seconds go well past the 0.5 second probe limit, so a start that had survived the
        // cancel would have handed over by now.
        rig.Headless.AdvanceSeconds(3);

        Assert.False(rig.Manager.IsStarting);
        Assert.Empty(rig.Service.CallsOf("StartDownload"));
        Assert.False(rig.Manager.downloading);
        Assert.Equal(waitsAtCancel, rig.Info("Wait for Download Size").Count());
        // A new press starts afresh.
        rig.Manager.DownloadMovie();
        Assert.True(rig.Manager.IsStarting);
    }

    [Fact]
    public void A_failed_transfer_shows_the_reason_cancels_it_and_keeps_the_default_view()
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Menu.GoTo(rig.Menu.Film);
        rig.StartAndHandOver();

        rig.Service.Status = 16;
        rig.Service.Error = "HTTP 404 Not Found";
        // Just over one polling interval of two seconds, enough for the loop to read the new
        // status once.
        rig.Headless.AdvanceSeconds(2.1);

        Assert.Equal("Download Error: HTTP 404 Not Found", rig.Label.text);
        Assert.Contains("Download Failed with HTTP 404 Not Found", rig.Menu.Log.Messages(LogLevel.Warning));
        // With a second argument, Single asks that this exact value occurs once in the sequence.
        Assert.Single(rig.Service.CallsOf("CancelDownload"), "CancelDownload(42)");
        Assert.False(rig.Manager.downloading);
        Assert.False(rig.Manager.CheckDownload());
        // The flag stays 0, so a failed film is not taken for a stored one on the next look.
        Assert.Equal(0, rig.Headless.Host.Settings.GetInt("Film"));
    }

    [Fact]
    public void A_finished_transfer_sets_the_flag_and_shows_the_downloaded_view_until_the_copy_is_deleted()
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Menu.GoTo(rig.Menu.Film);
        rig.StartAndHandOver();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.StoredFilm)!);
        // The scripted service gets no file content here, so the test writes the film itself. It
        // does so after the hand-over, because a copy present earlier would be deleted by the
        // start.
        File.WriteAllBytes(rig.StoredFilm, new byte[1000]);

        // From here the next poll sees the transfer as done, sets the "Film" flag and brings up
        // the other panel.
        rig.Service.Status = 8;
        rig.Headless.AdvanceSeconds(2.5);

        Assert.Contains("DONE downloading file(progress) " + rig.StoredFilm, rig.Menu.Log.Messages(LogLevel.Info));
        Assert.Equal(1, rig.Headless.Host.Settings.GetInt("Film"));
        Assert.False(rig.Manager.downloading);
        Assert.True(rig.Manager.CheckDownload());
        Assert.Equal(["Downloaded"], rig.Menu.Shown);

        // Deleting takes back what finishing did: the file goes, the check turns false and the
        // default panel returns.
        rig.Manager.DeleteFile();
        rig.Menu.Step(40);

        Assert.False(File.Exists(rig.StoredFilm));
        Assert.False(rig.Manager.CheckDownload());
        Assert.Equal(["Default"], rig.Menu.Shown);
    }

    [Fact]
    public void Cancelling_during_a_wait_ends_the_loop_without_touching_the_label()
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Service.BytesTotal = 1000;
        rig.StartAndHandOver();
        var label = rig.Label.text;
        var polls = rig.Service.CallsOf("GetBytesDownloaded").Count();
        // A file at the target plays the part of a partial download, which the cancel has to
        // remove.
        Directory.CreateDirectory(Path.GetDirectoryName(rig.StoredFilm)!);
        File.WriteAllBytes(rig.StoredFilm, [1]);

        // A changed count would alter the label at the next poll, so an unchanged label shows that
        // the loop ended in its wait.
        rig.Service.BytesDownloaded = 900;
        rig.Manager.AbortDownload();
        // Spans two polling intervals, so a loop that was still alive would have asked the service
        // again.
        rig.Headless.AdvanceSeconds(4.5);

        Assert.Equal(label, rig.Label.text);
        Assert.Equal(polls, rig.Service.CallsOf("GetBytesDownloaded").Count());
        Assert.Single(rig.Service.CallsOf("CancelDownload"), "CancelDownload(42)");
        Assert.False(File.Exists(rig.StoredFilm));
        Assert.Equal(0, rig.Headless.Host.Settings.GetInt("Film"));
        // The filter keeps only these two lines, so the comparison checks that each occurs once
        // and in this order.
        Assert.Equal(["Aborting Download!", "Disposed all Downloads - Android"],
            rig.Menu.Log.Messages(LogLevel.Info).Where(m => m is "Aborting Download!" or "Disposed all Downloads - Android"));
    }

    [Fact]
    public void Play_and_stream_take_the_record_s_fields()
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        // Changed on the record, not on the manager, so the value asserted below must have been
        // copied from the record.
        rig.Menu.FilmData.urlStream = "http://localhost:8080/Film.m3u8";

        rig.Manager.PlayDownloaded();

        Assert.Contains("DownloadManager - Play Downloaded!", rig.Menu.Log.Messages(LogLevel.Info));
        Assert.Equal((rig.StoredFilm, "Film", 1024L, "http://localhost:8080/Film.m3u8"),
            (rig.Manager.filePath, rig.Manager.fileName, rig.Manager.offset, rig.Manager.urlStream));
    }
}
