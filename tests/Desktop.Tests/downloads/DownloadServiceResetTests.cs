namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>
/// A body that only the end of the connection ends: an orderly close completes it, a reset cuts it
/// off, and a cut body is resumed, never saved as the whole film.
/// </summary>
public sealed class DownloadServiceResetTests
{
    private const int Size = 300_000;

    [Fact]
    public void A_body_without_length_that_a_reset_cuts_off_is_resumed_not_saved_as_complete()
    {
        using var rig = new ServiceRig();
        var content = ServiceRig.Content(Size);
        using var server = new FaultyFileServer(content, sendLength: false);
        server.Then(Fault.ResetAfter, 1000);
        var destination = rig.PathOf("Videos/film.mp4");

        var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

        Assert.True(DownloadStatus.Successful == rig.WaitEnded(id), rig.Service.Error(id));
        Assert.Equal(ServiceRig.Sha256(content), ServiceRig.Sha256(destination));
        Assert.Equal(2, server.Requests.Count);
    }
}
