/*
 * Covers the main behaviour of the download service: whole files, resuming after a restart,
 * retries, failure reasons, cancelling, ids, parted files and a full disk. Kestrel serves the
 * larger files at a chosen pace, while FaultyFileServer plays queued faults, one per request, and
 * then answers normally. Tests start a transfer through the rig's service, wait for its end, and
 * compare hashes, requested ranges and leftover files. Mount runs system commands for the
 * full-disk test and is shared with the free-space tests.
 */
using System.Diagnostics;
using FileUtilities;

namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>The desktop download service against real HTTP servers on loopback: Kestrel, and a socket server that misbehaves.</summary>
public sealed class DownloadServiceTests
{
    /// <summary>
    /// Well above the fault offsets used with it, the largest being 100,000, so a fault falls
    /// inside the body.
    /// </summary>
    private const int Size = 300_000;

    [Fact]
    public async Task Kestrel_file_arrives_whole_in_a_folder_that_did_not_exist()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(3 << 20);
        var www = Directory.CreateDirectory(rig.PathOf("www")).FullName;
        File.WriteAllBytes(Path.Combine(www, "film.mp4"), content);
        await using var server = await KestrelFileServer.StartAsync(www);
        // Neither data nor data/Videos exists yet; the service has to create the whole path.
        var destination = rig.PathOf("data/Videos/film.mp4");

        var id = rig.Service.Start(server.BaseUrl + "/film.mp4", destination, "DownloadTitle");

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        Assert.Equal(content.Length, rig.Service.BytesDownloaded(id));
        Assert.Equal(content.Length, rig.Service.BytesTotal(id));
        Assert.Equal(100, rig.Service.Progress(id));
        Assert.Equal("", rig.Service.Error(id));
        // The film is the only file in its folder, so the partial file was moved or removed on
        // completion.
        Assert.Equal(["film.mp4"], Directory.GetFiles(Path.GetDirectoryName(destination)!).Select(p => Path.GetFileName(p)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Quitting_mid_transfer_and_going_on_at_the_next_start_fetches_only_the_rest(bool byItself)
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(8 << 20);
        var www = Directory.CreateDirectory(rig.PathOf("www")).FullName;
        File.WriteAllBytes(Path.Combine(www, "film.mp4"), content);
        await using var server = await KestrelFileServer.StartAsync(www);
        // 8 MiB are 128 blocks of 64 KiB, so a pause of 5 ms each stretches the transfer to about
        // 640 ms. That leaves time to restart the service after half the file and before its end.
        server.PacePer64KiB = TimeSpan.FromMilliseconds(5);
        var (url, destination) = (server.BaseUrl + "/film.mp4", rig.PathOf("Videos/film.mp4"));

        var first = rig.Service.Start(url, destination, "DownloadTitle");
        ServiceRig.WaitFor(() => rig.Service.BytesDownloaded(first) >= content.Length / 2, "half of the file arriving");
        rig.Restart();
        // The destination appears only when the file is complete. Until then the bytes are in the
        // partial file, and the restarted service shows the transfer as paused without going on by
        // itself.
        Assert.False(File.Exists(destination));
        Assert.Equal(DownloadStatus.Paused, rig.Service.Status(first));
        Assert.Equal(first, rig.Service.FindByDestination(destination));
        // A destination without a transfer gives -1, not an exception.
        Assert.Equal(-1, rig.Service.FindByDestination(rig.PathOf("Videos/other.mp4")));
        // Taken after the restart, so that the difference below counts only what the second run
        // makes the server send.
        var sentBefore = server.BodyBytesSent;
        server.PacePer64KiB = TimeSpan.Zero;

        // The service goes on by itself under the same id, as at a program start, or the film is started again.
        long second;
        if (byItself)
        {
            rig.Service.ResumeInterrupted();
            second = first;
        }
        else
        {
            second = rig.Service.Start(url, destination, "DownloadTitle");
            Assert.True(second > first);
        }

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(second));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        var fetchedAgain = server.BodyBytesSent - sentBefore;
        // At least 4 MiB were stored before the restart, so at most the other 4 MiB may be sent
        // again. The lower bound of 1 rules out that the first run had already finished.
        Assert.InRange(fetchedAgain, 1, content.Length - content.Length / 2);
        // What the server sent but the first run never stored is all that was lost: socket buffers.
        Assert.InRange(server.BodyBytesSent, content.Length, content.Length + (4 << 20));
        // Resumed by itself, the transfer keeps its id and succeeds under it. Started again, it
        // gets a new id, and the old one ends as failed.
        Assert.Equal(byItself ? DownloadStatus.Successful : DownloadStatus.Failed, rig.Service.Status(first));

        // Finished, it is found at the next start too, and nothing runs again.
        rig.Restart();
        // With the file finished there is nothing to resume: the status must stay successful and
        // the lookup must still give the same id.
        rig.Service.ResumeInterrupted();
        Assert.Equal(second, rig.Service.FindByDestination(destination));
        Assert.Equal(DownloadStatus.Successful, rig.Service.Status(second));
    }

    /// <summary>
    /// The columns are the failure text, the faults with their byte counts, whether a length is
    /// sent, and the range of each request expected. Offsets add up: drops after 1000, 5000 and 0
    /// bytes give ranges from 1000, 6000 and 6000 again. An ignored range needs no further request,
    /// because the 200 already carries the whole file. A changed ETag makes the stored bytes
    /// worthless, so the next request has no range.
    /// </summary>
    public static TheoryData<string, (Fault, int)[], bool, string?[]> Faults => new()
    {
        { "a drop resumes where it stopped", [(Fault.DropAfter, 1000)], true, [null, "bytes=1000-"] },
        { "drops in a row resume each time", [(Fault.DropAfter, 1000), (Fault.DropAfter, 5000), (Fault.DropAfter, 0)], true, [null, "bytes=1000-", "bytes=6000-", "bytes=6000-"] },
        { "a 200 to a range starts over in the same answer", [(Fault.DropAfter, 1000), (Fault.IgnoreRange, 0)], true, [null, "bytes=1000-"] },
        { "a changed ETag starts over from byte 0", [(Fault.DropAfter, 1000), (Fault.ChangeETagKeepRange, 0)], true, [null, "bytes=1000-", null] },
        { "a range that starts elsewhere is a failed attempt", [(Fault.DropAfter, 1000), (Fault.WrongRangeStart, 0)], true, [null, "bytes=1000-", "bytes=1000-"] },
        { "503 then success", [(Fault.Unavailable, 0), (Fault.Unavailable, 0)], true, [null, null, null] },
        { "a stalled body counts as a drop", [(Fault.StallAfter, 2000)], true, [null, "bytes=2000-"] },
        { "no length: the body ends with the connection", [], false, [null] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Misbehaving_server_still_gives_the_exact_file(string why, (Fault, int)[] plan, bool sendLength, string?[] ranges)
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content, sendLength);
        // Faults are used up in this order, one per request. The request after the last one is
        // answered normally, which lets the transfer finish.
        foreach (var (fault, bytes) in plan)
        {
            server.Then(fault, bytes);
        }
        var destination = rig.PathOf("Videos/film.mp4");

        var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

        Assert.True(DownloadStatus.Successful == rig.WaitEnded(id), why + ": " + rig.Service.Error(id));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        // Comparing the full list also fixes the number of requests, so a needless retry fails the
        // test just as a wrong offset does.
        Assert.Equal(ranges, server.Ranges);
        // Every resumed request is tied to the content it continues.
        Assert.All(server.Requests.Where(r => r.Range != null), r => Assert.StartsWith("\"v", r.IfRange));
        // Success must leave no partial file, or a later start for this destination could find old
        // bytes to continue.
        Assert.False(File.Exists(destination + TransferTarget.PartialSuffix));
    }

    [Fact]
    public void Twenty_transfers_with_drops_at_random_offsets_give_whole_files_only()
    {
        using var rig = new ServiceRig();

        // The fixed seed gives the same drop offsets in each run, so a failure can be repeated.
        var result = DropRounds.Run(rig.PathOf("rounds"), rounds: 20, size: 256 * 1024, seed: 13);

        Assert.True(result.Problems.Count == 0, string.Join("\n", result.Problems));
        Assert.Equal((20, 20, 0, 0), (result.Completed, result.Identical, result.PartialSeen, result.PartialLeft));
        // Guards against a run that proves nothing: with few or no drops planned, the counts above
        // would hold without a single resume.
        Assert.True(result.Drops > 10, $"only {result.Drops} drops were planned");
    }

    /// <summary>
    /// A 404 is final and takes one request. A 503 or a lost connection is retried five times, so 1
    /// + 5 = 6 requests are made before the transfer fails.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound, 1, "HTTP 404 Not Found")]
    [InlineData(Fault.Unavailable, 6, "HTTP 503 Service Unavailable after 5 retries")]
    [InlineData(Fault.DropAfter, 6, "connection lost after 5 retries")]
    public void Failures_give_a_reason_and_no_file(Fault fault, int times, string reason)
    {
        using var rig = new ServiceRig();
        using var server = new FaultyFileServer(ServiceRig.Content(Size));
        // One fault is queued for each expected attempt. With one fewer, the last attempt would
        // get the whole file and the transfer would succeed.
        for (var i = 0; i < times; i++)
        {
            server.Then(fault);
        }
        var destination = rig.PathOf("Videos/film.mp4");

        var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

        Assert.Equal(DownloadStatus.Failed, rig.WaitEnded(id));
        Assert.Equal(reason, rig.Service.Error(id));
        Assert.False(File.Exists(destination));
        Assert.Equal(times, server.Requests.Count);
    }

    [Fact]
    public void Retry_waits_show_as_paused()
    {
        // A first wait of 30 seconds keeps the transfer between two attempts long enough to be
        // observed; the test does not sit it out.
        using var rig = new ServiceRig(ServiceRig.FastOptions with { FirstRetryWait = TimeSpan.FromSeconds(30) });
        using var server = new FaultyFileServer(ServiceRig.Content(Size));
        server.Then(Fault.Unavailable);

        var id = rig.Service.Start(server.Url, rig.PathOf("film.mp4"), "DownloadTitle");

        ServiceRig.WaitFor(() => rig.Service.Status(id) == DownloadStatus.Paused, "the wait for a retry");
        // While waiting, the error tells what went wrong last. The number of retries is added only
        // when the transfer gives up.
        Assert.Equal("got HTTP 503 Service Unavailable", rig.Service.Error(id));
    }

    [Fact]
    public void Cancel_stops_the_transfer_and_leaves_no_partial_file()
    {
        using var rig = new ServiceRig();
        using var server = new FaultyFileServer(ServiceRig.Content(Size));
        // The held answer keeps the transfer open at 100,000 bytes, so the cancel is sure to meet
        // a running transfer with a partial file on disk.
        server.Then(Fault.HoldAfter, 100_000);
        var destination = rig.PathOf("Videos/film.mp4");
        var id = rig.Service.Start(server.Url, destination, "DownloadTitle");
        ServiceRig.WaitFor(() => rig.Service.BytesDownloaded(id) >= 100_000, "the first bytes");
        Assert.Equal(DownloadStatus.Running, rig.Service.Status(id));

        rig.Service.Cancel(id);

        Assert.Equal(DownloadStatus.Failed, rig.WaitEnded(id));
        Assert.Equal("cancelled", rig.Service.Error(id));
        // The folder remains but is empty: neither the partial file nor a cut film is left.
        Assert.Empty(Directory.GetFiles(rig.PathOf("Videos")));
    }

    [Fact]
    public void Ids_are_never_given_twice_across_restarts_and_a_broken_journal()
    {
        using var rig = new ServiceRig();
        using var server = new FaultyFileServer(ServiceRig.Content(1000));
        var first = rig.Service.Start(server.Url, rig.PathOf("a.mp4"), "DownloadTitle");
        rig.WaitEnded(first);
        rig.Restart();
        var second = rig.Service.Start(server.Url, rig.PathOf("b.mp4"), "DownloadTitle");
        rig.WaitEnded(second);
        Assert.True(second > first);
        Assert.Equal(DownloadStatus.Successful, rig.Service.Status(first));

        // The service is stopped before its journal is overwritten, so that it cannot replace the
        // broken text with a good journal before the restart reads it.
        rig.Service.Dispose();
        File.WriteAllText(rig.PathOf(DownloadJournal.FileName), "{ not json");
        rig.Restart();
        var third = rig.Service.Start(server.Url, rig.PathOf("c.mp4"), "DownloadTitle");

        // The id must still go up although the counter in the journal can no longer be read. A
        // reused id would let a caller who kept an old one see another film's status.
        Assert.True(third > second);
        Assert.True(File.Exists(rig.PathOf(DownloadJournal.FileName + ".broken")));
        // The old entries are lost with the broken journal, so the first id is unknown, while new
        // transfers work as before.
        Assert.Equal(DownloadStatus.Unknown, rig.Service.Status(first));
        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(third));
    }

    [Fact]
    public void Parted_download_writes_numbered_parts_that_merge_into_the_file()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(1001);
        using var server = new FaultyFileServer(content);
        // The drop at byte 400 falls inside the second part, which covers bytes 251 to 501, so the
        // resume has to work across part borders.
        server.Then(Fault.DropAfter, 400);
        var folder = Directory.CreateDirectory(rig.PathOf("Videos/film")).FullName;

        var id = rig.Service.StartParted(server.Url, Path.Combine(folder, "film.###.mp4.cup"), 4);

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        var parts = Directory.GetFiles(folder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["film.000.mp4.cup", "film.001.mp4.cup", "film.002.mp4.cup", "film.003.mp4.cup"], parts);
        // The part size is 1001 / 4 rounded up, 251. Three full parts hold 753 bytes, and the last
        // takes the remaining 248.
        Assert.Equal([251L, 251, 251, 248], parts.Select(p => new FileInfo(Path.Combine(folder, p)).Length));
        // Merges with the program's own Compose class, which shows that the names and the order of
        // the parts are what it expects.
        new Compose().MergeFiles(folder, deleteOriginFile: true);
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(Path.Combine(folder, "film.mp4")));
    }

    /// <summary>
    /// With a length the lack of space can be seen before the body is stored; without one it shows
    /// only when a write fails. Both ways must end with the same reason.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_disk_fails_with_the_space_reason_and_keeps_what_was_there(bool serverSendsLength)
    {
        if (Environment.UserName != "root" || !File.Exists("/usr/bin/mount"))
        {
            return; // Mounting a small file system needs root.
        }
        using var rig = new ServiceRig();
        var disk = Directory.CreateDirectory(rig.PathOf("disk")).FullName;
        Mount("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", disk);
        try
        {
            var destination = Path.Combine(disk, "Videos", "film.mp4");
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            // The old film and the settings file take 200,000 bytes of the 1 MiB disk, and the new
            // film has 2 MiB, so it cannot fit. Both old files must survive the failed attempt.
            var oldCopy = ServiceRig.Content(100_000, seed: 1);
            File.WriteAllBytes(destination, oldCopy);
            File.WriteAllBytes(Path.Combine(disk, "settings.json"), oldCopy);
            using var server = new FaultyFileServer(ServiceRig.Content(2 << 20), serverSendsLength);

            var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

            Assert.Equal(DownloadStatus.Failed, rig.WaitEnded(id));
            Assert.Equal("no space left on device", rig.Service.Error(id));
            Assert.Equal(ServiceRig.Sha256(oldCopy), ServiceRig.Sha256(destination));
            Assert.Equal(ServiceRig.Sha256(oldCopy), ServiceRig.Sha256(Path.Combine(disk, "settings.json")));
            // On a full disk the partial file is removed, which gives the space back. Other write
            // errors keep it.
            Assert.False(File.Exists(destination + TransferTarget.PartialSuffix));
        }
        finally
        {
            // Unmounts after a failed assertion too, before the rig is disposed; a disk left
            // mounted would stand in the way of removing its folder.
            Mount("umount", disk);
        }
    }

    /// <summary>
    /// Runs a system command and fails the test with the command's error text if its exit code is
    /// not 0. It serves for umount as well as mount.
    /// </summary>
    internal static void Mount(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        // The error output is read to its end before the wait. The other way round, a command that
        // fills the pipe would block while this side waits for it to exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {error}");
    }
}
