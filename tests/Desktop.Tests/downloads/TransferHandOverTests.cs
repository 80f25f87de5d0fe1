namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>A transfer that takes over a file from an earlier one waits until the earlier one has let go of it.</summary>
public sealed class TransferHandOverTests
{
    [Fact]
    public async Task A_transfer_asks_for_nothing_until_the_earlier_transfer_of_its_file_has_ended()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(300_000);
        using var server = new FaultyFileServer(content);
        var destination = rig.PathOf("Videos/film.mp4");
        var transfer = new Transfer(rig.Service, new TransferRecord { Id = 1, Url = server.Url, Destination = destination }, fresh: true);
        var earlier = new TaskCompletionSource();

        transfer.Start(earlier.Task);

        // Not a timing claim: a transfer that did not wait is done within this bound, one that waits never is.
        var first = await Task.WhenAny(transfer.Completion, Task.Delay(TimeSpan.FromSeconds(1)));
        Assert.True(first != transfer.Completion, "the transfer ran while the earlier one still held the file");
        Assert.Empty(server.Requests);
        earlier.SetResult();
        await transfer.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
    }
}
