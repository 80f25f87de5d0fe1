/*
 * Runs the desktop download service against loopback servers that drop, hold, stall, redirect or
 * stay silent, and checks status, error text, requested ranges and file hashes. A ServiceRig owns
 * the temporary folder and the service; FaultyFileServer takes faults queued with Then, one per
 * request, and records what was asked of it. Tests of a resume go through SeedInterrupted, which
 * stops the service, writes a journal entry and a partial file, and restarts it. The order matters
 * there: the journal is edited only while no service is running on it. SilentServer covers the
 * cases where no file answer comes at all.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>
/// The download service's edges: ids and the journal, resuming from a journal that a quit left
/// behind, answers that end early or never come, cancel and shutdown at every stage.
/// </summary>
public sealed class DownloadServiceEdgeTests
{
    /// <summary>
    /// Larger than the offsets at which these tests hold, drop or seed a transfer (1000 to 120,000
    /// bytes), so such a transfer is cut in the middle of the file.
    /// </summary>
    private const int Size = 300_000;

    [Fact]
    public void Ids_go_on_past_every_stored_entry_and_broken_entries_are_dropped_at_load()
    {
        // The service is stopped before the journal is written by hand and restarted after it. A
        // running service could write its own journal over the seeded one, and the entries are
        // read when the service starts.
        using var rig = new ServiceRig();
        using var server = new FaultyFileServer(ServiceRig.Content(1000));
        rig.Service.Dispose();
        // A journal whose next id lags its entries, with entries no transfer can have.
        new DownloadJournal(rig.PathOf(DownloadJournal.FileName)).Save(new DownloadJournal.Contents
        {
            NextId = 2,
            Transfers =
            [
                Record(7, server.Url, rig.PathOf("a.mp4"), DownloadStatus.Successful),
                Record(0, server.Url, rig.PathOf("b.mp4"), DownloadStatus.Successful),
                Record(-3, server.Url, rig.PathOf("c.mp4"), DownloadStatus.Successful),
                null!,
            ],
        });
        rig.Restart();

        var first = rig.Service.Start(server.Url, rig.PathOf("d.mp4"), "DownloadTitle");
        var second = rig.Service.Start(server.Url, rig.PathOf("e.mp4"), "DownloadTitle");

        // The stored next id is 2, but the highest entry kept is 7, so numbering goes on at 7 + 1
        // = 8 and then 9. Trusting the stored 2 would reach id 7 a second time after a few more
        // starts.
        Assert.Equal((8L, 9L), (first, second));
        Assert.Equal(DownloadStatus.Successful, rig.Service.Status(7));
        // Ids below 1 are dropped at load, and the null entry beside them must not stop the good
        // entry 7 from being read.
        Assert.Equal((DownloadStatus.Unknown, DownloadStatus.Unknown), (rig.Service.Status(0), rig.Service.Status(-3)));
        // Both transfers are waited for so that they end before the server, declared last, is
        // disposed first.
        rig.WaitEnded(first);
        rig.WaitEnded(second);
    }

    [Fact]
    public void The_same_address_to_another_destination_is_a_second_transfer_beside_the_first()
    {
        using var rig = new ServiceRig(ServiceRig.HeldServerOptions);
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        // The hold applies to the first request only. The second transfer's request finds no fault
        // queued and gets the whole file while the first still hangs at 100,000 bytes.
        server.Then(Fault.HoldAfter, 100_000);
        var (one, two) = (rig.PathOf("Videos/one.mp4"), rig.PathOf("Videos/two.mp4"));
        var first = rig.Service.Start(server.Url, one, "DownloadTitle");
        ServiceRig.WaitFor(() => rig.Service.BytesDownloaded(first) >= 100_000, "the first bytes");

        var second = rig.Service.Start(server.Url, two, "DownloadTitle");
        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(second));
        // The first transfer is still running after the second has finished, so the second start
        // neither stopped it nor took it over. It can end only once the server is released.
        Assert.Equal(DownloadStatus.Running, rig.Service.Status(first));
        server.Release.Set();

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(first));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(one));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(two));
        // Two requests without a range: both transfers began at byte 0, and neither used the
        // other's partial file although the address is the same.
        Assert.Equal([null, null], server.Ranges);
    }

    [Fact]
    public void A_new_start_of_a_running_transfer_stops_it_and_goes_on_from_its_partial_file()
    {
        using var rig = new ServiceRig(ServiceRig.HeldServerOptions);
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        server.Then(Fault.HoldAfter, 100_000);
        var destination = rig.PathOf("Videos/film.mp4");
        var first = rig.Service.Start(server.Url, destination, "DownloadTitle");
        // The server stops sending at exactly 100,000 bytes, so once this count is reached the
        // partial file has a known length. The range expected below depends on it.
        ServiceRig.WaitFor(() => rig.Service.BytesDownloaded(first) >= 100_000, "the first bytes");

        // The held answer is not released here. The second start has to stop the first transfer by
        // itself before it can go on with the same partial file.
        var second = rig.Service.Start(server.Url, destination, "DownloadTitle");

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(second));
        // The bytes pass to the new id and the old id ends as failed with a reason that says so.
        // Looking up the destination then gives the new id, not the failed one.
        Assert.Equal((DownloadStatus.Failed, "continued by a new download of the same file"), (rig.Service.Status(first), rig.Service.Error(first)));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        Assert.Equal([null, "bytes=100000-"], server.Ranges);
        Assert.Equal(second, rig.Service.FindByDestination(destination));
    }

    /// <summary>
    /// The columns are the failure text, the stored ETag, the stored Last-Modified and the If-Range
    /// value expected in the request. The quotes inside the ETag belong to its value and must be
    /// sent back with it.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Validators => new()
    {
        { "the stored ETag", "\"v1\"", null, "\"v1\"" },
        { "the stored date, from a server that sends no ETag", null, "Sat, 01 Jan 2022 10:00:00 GMT", "Sat, 01 Jan 2022 10:00:00 GMT" },
        { "nothing: the journal holds no validator", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Validators))]
    public void A_resume_after_a_restart_ties_its_range_to_the_stored_validator(string why, string? etag, string? lastModified, string? ifRange)
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        var destination = rig.PathOf("Videos/film.mp4");
        // The partial file is a true prefix of the content. Bytes 0 to 119,999 are on disk, so the
        // request must start at 120,000, and only a correct join gives the right hash.
        var id = SeedInterrupted(rig, server.Url, destination, content[..120_000], etag, lastModified);

        rig.Service.ResumeInterrupted();

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        // Only the first request is looked at, since it is the one built from the journal. With no
        // stored validator the range is still asked for, but without an If-Range.
        var request = server.Requests.First();
        Assert.True((request.Range, request.IfRange) == ("bytes=120000-", ifRange), why + $": {request}");
        // A date the server cannot match gets the whole file, which replaces the partial one.
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
    }

    [Fact]
    public void A_resume_after_a_restart_goes_to_the_files_address_of_this_run_from_its_partial_file()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        var destination = rig.PathOf("Videos/film.mp4");
        // The last run's server listened on another port, where nothing answers now.
        var id = SeedInterrupted(rig, $"http://127.0.0.1:{LoopbackPort.Free()}/film.mp4", destination, content[..120_000], "\"v1\"", null);

        // The map goes from destination to address. The destination stays the same between runs
        // while the server's port does not, so it is what ties a stored transfer to its new
        // address.
        rig.Service.ResumeInterrupted(new Dictionary<string, string> { [destination] = server.Url });

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        // The new address gets a single request, with the offset and the ETag of the earlier run.
        // Changing the address therefore loses neither the stored bytes nor the check that they
        // belong to the same content.
        Assert.Equal([("bytes=120000-", "\"v1\"")], server.Requests);
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
    }

    [Fact]
    public void A_new_start_of_a_transfer_the_journal_holds_goes_on_from_its_partial_file_under_its_validator()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        var destination = rig.PathOf("Videos/film.mp4");
        // Nothing is running when the new start comes: the earlier transfer exists only as a
        // journal entry and a partial file. ResumeInterrupted is left out on purpose, so that
        // Start alone has to find them.
        var earlier = SeedInterrupted(rig, server.Url, destination, content[..120_000], "\"v1\"", null);

        var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        Assert.Equal([("bytes=120000-", "\"v1\"")], server.Requests);
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        // The outcome for the old id is the same as when a running transfer is started again, so a
        // caller still holding that id sees an end to it.
        Assert.Equal((DownloadStatus.Failed, "continued by a new download of the same file"), (rig.Service.Status(earlier), rig.Service.Error(earlier)));
    }

    [Fact]
    public void A_journal_broken_again_replaces_the_one_set_aside_before()
    {
        using var rig = new ServiceRig();
        var journal = rig.PathOf(DownloadJournal.FileName);
        // Each pass stops the service, breaks the journal and restarts. The first pass leaves a
        // .broken file behind, so the second must overwrite it; a move that refuses an existing
        // target would fail here.
        foreach (var text in new[] { "{ first", "{ second" })
        {
            rig.Service.Dispose();
            File.WriteAllText(journal, text);
            rig.Restart();
        }

        Assert.Equal("{ second", File.ReadAllText(journal + ".broken"));
        // The broken journal is moved away, not copied, and a restart without transfers does not
        // write a new one.
        Assert.False(File.Exists(journal));
    }

    [Fact]
    public void A_whole_answer_to_a_range_replaces_a_longer_partial_file()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        server.Then(Fault.IgnoreRange);
        var destination = rig.PathOf("Videos/film.mp4");
        // The partial file has 305,000 bytes from another seed, the real file 300,000. Writing
        // from byte 0 without cutting the old file would leave 5000 stale bytes at the end and
        // spoil the hash.
        var id = SeedInterrupted(rig, server.Url, destination, ServiceRig.Content(Size + 5000, seed: 3), "\"v1\"", null);

        rig.Service.ResumeInterrupted();

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        // The stored count starts at 305,000 and has to come back down to what the whole answer
        // delivered.
        Assert.Equal((Size, Size), (rig.Service.BytesDownloaded(id), rig.Service.BytesTotal(id)));
    }

    [Fact]
    public void A_partial_file_that_is_already_whole_completes_on_the_servers_416()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        var destination = rig.PathOf("Videos/film.mp4");
        // The partial file already holds all 300,000 bytes, as when a quit falls between the last
        // byte and the final rename. The range then starts one past the last byte, 299,999, and
        // the server has nothing to send.
        var id = SeedInterrupted(rig, server.Url, destination, content, "\"v1\"", null);

        rig.Service.ResumeInterrupted();

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        // One request and no body bytes: the 416 is taken as proof that the file is complete, not
        // as an error to retry or a reason to fetch it again.
        Assert.Equal([$"bytes={Size}-"], server.Ranges);
        Assert.Equal(0, server.BodyBytesSent);
    }

    [Fact]
    public void A_range_answer_without_length_that_ends_before_its_stated_length_is_resumed()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        // Without a Content-Length the end of the connection could pass for the end of the body.
        // The service has to compare what came with the length that the range answer states.
        using var server = new FaultyFileServer(content, sendLength: false);
        server.Then(Fault.DropAfter, 1000);
        var destination = rig.PathOf("Videos/film.mp4");
        var id = SeedInterrupted(rig, server.Url, destination, content[..50_000], "\"v1\"", null);

        rig.Service.ResumeInterrupted();

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        // The first answer gives 1000 bytes on top of the 50,000 stored, so the next request
        // starts at 51,000. Taking the early end as complete would save a file of 51,000 bytes.
        Assert.Equal(["bytes=50000-", "bytes=51000-"], server.Ranges);
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
    }

    /// <summary>
    /// With a length, 100,000 of 300,000 bytes is 33.3 percent, given as 33. Without one the total
    /// is -1 and the progress stays at 0, so callers must not divide by the total unchecked.
    /// </summary>
    [Theory]
    [InlineData(true, 100_000, Size, 33)]
    [InlineData(false, 100_000, -1, 0)]
    public void Progress_mid_transfer_counts_what_is_stored(bool sendLength, long downloaded, long total, int percent)
    {
        using var rig = new ServiceRig(ServiceRig.HeldServerOptions);
        using var server = new FaultyFileServer(ServiceRig.Content(Size), sendLength);
        server.Then(Fault.HoldAfter, 100_000);
        var id = rig.Service.Start(server.Url, rig.PathOf("film.mp4"), "DownloadTitle");
        // Holding the answer at 100,000 bytes freezes the counters, so exact values can be
        // compared without a race against the transfer.
        ServiceRig.WaitFor(() => rig.Service.BytesDownloaded(id) >= 100_000, "the first bytes");

        Assert.Equal((downloaded, total, percent), (rig.Service.BytesDownloaded(id), rig.Service.BytesTotal(id), rig.Service.Progress(id)));
        Assert.Equal(DownloadStatus.Running, rig.Service.Status(id));
        server.Release.Set();
        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        // At the end the total is known in both cases, because the stored size replaces the -1 of
        // an answer without length, and progress reaches 100.
        Assert.Equal((100, (long)Size), (rig.Service.Progress(id), rig.Service.BytesTotal(id)));
    }

    [Fact]
    public void Server_errors_and_a_stall_without_length_are_retried()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content, sendLength: false);
        // The first request gets a server error, the second 2000 bytes and then silence, the third
        // the rest.
        server.Then(Fault.ServerError).Then(Fault.StallAfter, 2000);
        var destination = rig.PathOf("film.mp4");

        var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

        Assert.True(DownloadStatus.Successful == rig.WaitEnded(id), rig.Service.Error(id));
        // The server error stored nothing, so the second request still asks for the whole file.
        // The stall left 2000 bytes, which the third request continues from.
        Assert.Equal([null, null, "bytes=2000-"], server.Ranges);
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
    }

    [Fact]
    public void A_head_that_never_comes_and_a_refused_connection_are_retried_then_fail()
    {
        // Two retries and a header timeout of 300 ms keep the test short: the silent server costs
        // three such timeouts plus the waits between the attempts.
        using var rig = new ServiceRig(ServiceRig.FastOptions with { MaxRetries = 2, HeaderTimeout = TimeSpan.FromMilliseconds(300) });
        using var silent = new SilentServer();
        // This address stands for a connection that is refused at once, while the silent server
        // accepts and then sends no head.
        var refused = $"http://127.0.0.1:{LoopbackPort.Free()}/film.mp4";

        var waited = rig.Service.Start(silent.Url, rig.PathOf("a.mp4"), "DownloadTitle");
        var turnedAway = rig.Service.Start(refused, rig.PathOf("b.mp4"), "DownloadTitle");

        Assert.Equal(DownloadStatus.Failed, rig.WaitEnded(waited));
        Assert.Equal(DownloadStatus.Failed, rig.WaitEnded(turnedAway));
        Assert.Equal(("connection lost after 2 retries", "connection lost after 2 retries"), (rig.Service.Error(waited), rig.Service.Error(turnedAway)));
        // One first attempt and two retries make three connections. It also shows that a header
        // timeout gives up its connection and opens a new one instead of waiting on the old.
        Assert.Equal(3, silent.Connections);
    }

    [Fact]
    public void A_redirect_is_followed()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        // Given an address, SilentServer answers with a 302 to it, so the file can arrive only if
        // the service asks the second server.
        using var redirect = new SilentServer(server.Url);
        var destination = rig.PathOf("film.mp4");

        var id = rig.Service.Start(redirect.Url, destination, "DownloadTitle");

        Assert.True(DownloadStatus.Successful == rig.WaitEnded(id), rig.Service.Error(id));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
    }

    [Fact]
    public void A_write_error_that_is_no_full_disk_fails_with_its_own_reason_and_keeps_the_partial_file()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(1000);
        using var server = new FaultyFileServer(content);
        var folder = Directory.CreateDirectory(rig.PathOf("Videos/film")).FullName;
        var pattern = Path.Combine(folder, "film.###.mp4.cup");
        // A folder where the last part is cut to: the split cannot write it.
        Directory.CreateDirectory(Path.Combine(folder, "film.001.mp4.cup" + TransferTarget.PartialSuffix));

        var id = rig.Service.StartParted(server.Url, pattern, 2);

        Assert.Equal(DownloadStatus.Failed, rig.WaitEnded(id));
        Assert.StartsWith("cannot write ", rig.Service.Error(id));
        // The whole download stays in the target's partial file, with its full hash, so a failed
        // split does not cost the bytes already fetched.
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(new PartedTarget(pattern, 2).PartialPath));
    }

    [Fact]
    public void Cancel_leaves_unknown_and_finished_transfers_alone_and_a_paused_one_is_cancelled_for_good()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content);
        var done = rig.PathOf("done.mp4");
        var finished = rig.Service.Start(server.Url, done, "DownloadTitle");
        // The first transfer must have ended before SeedInterrupted runs, because that stops and
        // restarts the service. Seeding adds to the journal it loads, so the finished entry is
        // kept beside the new one.
        rig.WaitEnded(finished);
        var partial = rig.PathOf("film.mp4");
        var paused = SeedInterrupted(rig, server.Url, partial, content[..1000], "\"v1\"", null);

        // An unknown id is ignored without an exception, a finished transfer keeps its status and
        // its file, and only the interrupted one is really cancelled. The restart then shows that
        // this outcome was stored and not just held in memory.
        rig.Service.Cancel(12345);
        rig.Service.Cancel(finished);
        rig.Service.Cancel(paused);
        rig.Restart();

        Assert.Equal(DownloadStatus.Unknown, rig.Service.Status(12345));
        Assert.Equal(DownloadStatus.Successful, rig.Service.Status(finished));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(done));
        Assert.Equal((DownloadStatus.Failed, "cancelled"), (rig.Service.Status(paused), rig.Service.Error(paused)));
        Assert.False(File.Exists(partial + TransferTarget.PartialSuffix));
        // A cancelled entry must not be picked up as interrupted, or it would start again at the
        // next program start.
        rig.Service.ResumeInterrupted();
        Assert.Equal(DownloadStatus.Failed, rig.Service.Status(paused));
    }

    [Fact]
    public void The_journal_forgets_the_oldest_finished_transfers_beyond_its_limit()
    {
        using var rig = new ServiceRig(ServiceRig.FastOptions with { JournalFinishedLimit = 2 });
        using var server = new FaultyFileServer(ServiceRig.Content(1000));
        var ids = new List<long>();
        foreach (var name in new[] { "a.mp4", "b.mp4", "c.mp4" })
        {
            ids.Add(rig.Service.Start(server.Url, rig.PathOf(name), "DownloadTitle"));
            // Waiting within the loop makes the transfers finish in the order a, b, c, so it is
            // certain which of them is the oldest.
            rig.WaitEnded(ids[^1]);
        }
        rig.Restart();

        // With a limit of 2, three finished transfers leave b and c. The id of a is then as
        // unknown as one that was never given.
        Assert.Equal([DownloadStatus.Unknown, DownloadStatus.Successful, DownloadStatus.Successful], ids.Select(rig.Service.Status));
    }

    [Fact]
    public async Task A_journal_that_cannot_be_written_leaves_transfers_running_and_a_new_data_folder_is_made()
    {
        using var rig = new ServiceRig();
        using var server = new FaultyFileServer(ServiceRig.Content(1000));
        // A folder at the journal's path makes writing the journal fail, even for root, where file
        // permissions would not.
        Directory.CreateDirectory(rig.PathOf(DownloadJournal.FileName));
        var id = rig.Service.Start(server.Url, rig.PathOf("a.mp4"), "DownloadTitle");
        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));

        var folder = rig.PathOf("new/data");
        // The block ends, and with it the service, before the journal is read below. The data
        // folder and its parent do not exist yet, so the service has to make both.
        using (var service = new DownloadService(folder, rig.Options))
        {
            var other = service.Start(server.Url, rig.PathOf("b.mp4"), "DownloadTitle");
            // The limit of 30 seconds turns a transfer that hangs into a failed test instead of a
            // run that does not end.
            await service.WhenStopped(other).WaitAsync(TimeSpan.FromSeconds(30));
        }
        Assert.Single(new DownloadJournal(Path.Combine(folder, DownloadJournal.FileName)).Load().Transfers);
        // The journal is the only file in the folder, so saving it leaves no temporary file
        // behind. The film itself goes to the rig's folder.
        Assert.Equal([DownloadJournal.FileName], Directory.GetFiles(folder).Select(p => Path.GetFileName(p)));
    }

    [Fact]
    public void Dispose_returns_once_the_journal_holds_the_stopped_transfer_and_refuses_new_work()
    {
        using var rig = new ServiceRig(ServiceRig.HeldServerOptions);
        using var server = new FaultyFileServer(ServiceRig.Content(Size));
        server.Then(Fault.HoldAfter, 100_000);
        var id = rig.Service.Start(server.Url, rig.PathOf("film.mp4"), "DownloadTitle");
        ServiceRig.WaitFor(() => rig.Service.BytesDownloaded(id) >= 100_000, "the first bytes");

        // The answer is still held, so Dispose has to stop the transfer itself and cannot wait for
        // it to finish.
        rig.Service.Dispose();

        // A new DownloadJournal reads the file straight after Dispose, so the entry must be on
        // disk by the time the call returns. The stored count matches the 100,000 bytes received,
        // and Paused lets the next run take it up.
        var stored = Assert.Single(new DownloadJournal(rig.PathOf(DownloadJournal.FileName)).Load().Transfers);
        Assert.Equal((DownloadStatus.Paused, 100_000L), (stored.Status, stored.BytesDownloaded));
        Assert.Throws<ObjectDisposedException>(() => rig.Service.Start(server.Url, rig.PathOf("other.mp4"), "DownloadTitle"));
        Assert.Throws<ObjectDisposedException>(() => rig.Service.ResumeInterrupted());
    }

    /// <summary>A journal and a partial file as quitting mid-transfer leaves them, read by a restarted service; the transfer's id.</summary>
    private static long SeedInterrupted(ServiceRig rig, string url, string destination, byte[] partial, string? etag, string? lastModified)
    {
        // Stops the service first, so that it neither holds the journal nor writes over the entry
        // added below. Transfers still running at this point would be stopped too.
        rig.Service.Dispose();
        var journal = new DownloadJournal(rig.PathOf(DownloadJournal.FileName));
        var contents = journal.Load();
        // Takes the id from the journal's own counter and moves the counter on, so that the
        // restarted service cannot give the same id to a new transfer.
        var id = contents.NextId++;
        // The entry is stored as still running, with a byte count equal to the partial file's
        // length and the validators that a resume sends as If-Range.
        contents.Transfers.Add(new TransferRecord
        {
            Id = id,
            Url = url,
            Destination = destination,
            Status = DownloadStatus.Running,
            BytesDownloaded = partial.Length,
            ETag = etag,
            LastModified = lastModified,
        });
        journal.Save(contents);
        // File.WriteAllBytes does not create folders, so the destination's folder is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.WriteAllBytes(destination + TransferTarget.PartialSuffix, partial);
        // The restart comes last, when journal and partial file agree. It only loads the entry; a
        // test still has to call ResumeInterrupted or Start to set it going.
        rig.Restart();
        return id;
    }

    /// <summary>
    /// Each case is an action that gets the service and the rig's folder, because neither exists
    /// yet when the test data is built.
    /// </summary>
    public static TheoryData<string, Action<DownloadService, string>> Refused => new()
    {
        { "an ftp address", (s, folder) => s.Start("ftp://127.0.0.1/film.mp4", Path.Combine(folder, "a.mp4"), "") },
        { "no address at all", (s, folder) => s.Start("film.mp4", Path.Combine(folder, "a.mp4"), "") },
        { "a relative destination", (s, _) => s.Start("http://127.0.0.1/film.mp4", "Videos/a.mp4", "") },
        { "no parts", (s, folder) => s.StartParted("http://127.0.0.1/film.mp4", Path.Combine(folder, "a.###.cup"), 0) },
        { "a pattern without ###", (s, folder) => s.StartParted("http://127.0.0.1/film.mp4", Path.Combine(folder, "a.cup"), 2) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_start_the_service_cannot_run_is_refused_and_leaves_no_transfer(string what, Action<DownloadService, string> start)
    {
        using var rig = new ServiceRig();

        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test. The exception comes from the call itself, not
        // later through the status of a transfer.
        Assert.Throws<ArgumentException>(() => start(rig.Service, rig.Folder));

        Assert.True(rig.Service.Status(1) == DownloadStatus.Unknown, what);
        // No journal file exists after the refusal, so the arguments are checked before anything
        // is stored.
        Assert.False(File.Exists(rig.PathOf(DownloadJournal.FileName)), what);
    }

    /// <summary>
    /// The wait doubles with each retry: 1, 2, 4, 8 seconds for retries 1 to 4. Retry 7 would give
    /// 64 and is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(4, 8.0)]
    [InlineData(7, 60.0)] // 64 s, held at the longest wait
    public void Each_retry_without_progress_waits_longer_up_to_the_longest_wait(int retry, double seconds)
    {
        // Uses the default options, not the rig's, so a change to the default first or longest
        // wait shows up here.
        Assert.Equal(TimeSpan.FromSeconds(seconds), new DownloadServiceOptions().RetryWait(retry));
    }

    [Fact]
    public void An_empty_file_completes_and_its_progress_needs_no_division_by_its_length()
    {
        using var rig = new ServiceRig();
        using var server = new FaultyFileServer([]);
        var destination = rig.PathOf("empty.mp4");

        var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

        Assert.Equal(DownloadStatus.Successful, rig.WaitEnded(id));
        // A total of 0 is a known length, unlike -1. Progress stays at 0 even though the transfer
        // succeeded, so the status and not the percentage tells that an empty file is done.
        Assert.Equal((0L, 0L, 0), (rig.Service.BytesDownloaded(id), rig.Service.BytesTotal(id), rig.Service.Progress(id)));
        Assert.Empty(File.ReadAllBytes(destination));
    }

    /// <summary>
    /// Gives a finished-looking entry with 1000 of 1000 bytes, so that in the load test only the id
    /// decides whether an entry is kept.
    /// </summary>
    private static TransferRecord Record(long id, string url, string destination, DownloadStatus status) =>
        new() { Id = id, Url = url, Destination = destination, Status = status, BytesTotal = 1000, BytesDownloaded = 1000 };

    /// <summary>Accepts connections and never answers; or, given an address, answers each with a redirect there.</summary>
    private sealed class SilentServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests can run side by side. The real number
        /// can be read only after Start.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps accepted clients referenced and open, so that the other side sees silence and not
        /// a closed connection. The accept loop and Dispose may run on different threads, so access
        /// goes through a lock on the list.
        /// </summary>
        private readonly List<TcpClient> held = [];
        private int connections;

        public SilentServer(string? redirectTo = null)
        {
            // Listening begins before the constructor returns, so Url has its port and a
            // connection is taken even if the loop has not reached its first accept. The loop is
            // not awaited; it ends when the listener is stopped.
            listener.Start();
            _ = AcceptAsync(redirectTo);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/film.mp4";

        /// <summary>
        /// The loop writes the count on another thread, hence the volatile read here and the
        /// interlocked increment there.
        /// </summary>
        public int Connections => Volatile.Read(ref connections);

        private async Task AcceptAsync(string? redirectTo)
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    Interlocked.Increment(ref connections);
                    lock (held)
                    {
                        held.Add(client);
                    }
                    if (redirectTo != null)
                    {
                        // The request is not read, so whatever is asked gets the same redirect.
                        // The length of 0 lets the client finish this answer without waiting for
                        // the connection to close.
                        var answer = $"HTTP/1.1 302 Found\r\nLocation: {redirectTo}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(answer));
                    }
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException)
            {
                // The server stops.
            }
        }

        public void Dispose()
        {
            // Stopping the listener makes the pending accept throw, which leads the loop into its
            // catch and ends it. The held connections are closed after that.
            listener.Stop();
            lock (held)
            {
                held.ForEach(c => c.Dispose());
            }
        }
    }
}
