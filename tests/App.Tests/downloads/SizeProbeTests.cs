using System.Diagnostics;

namespace Cinesky.App.Tests.Downloads;

/// <summary>The size probe reads the film's head and lets go of the film's body.</summary>
public sealed class SizeProbeTests
{
    [Fact]
    public void Once_the_length_is_known_the_probe_closes_its_connection_and_polls_no_more_and_the_size_stays()
    {
        using var server = HeadServer.WithLength(1L << 30);
        using var rig = new FilmDownloadRig(server.Url);

        rig.StartAndHandOver();

        var limit = Stopwatch.StartNew();
        while (server.OpenConnections > 0)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), "the probe's connection is still open");
            rig.Menu.Step();
            Thread.Sleep(1);
        }
        var polls = rig.Info("Waiting for Head Information").Count();
        rig.Headless.AdvanceSeconds(1);
        Assert.Equal(polls, rig.Info("Waiting for Head Information").Count());
        Assert.Equal(1, server.Requests);
        // The aborted request is no failed probe: the size stays.
        Assert.Equal(1L << 30, (long)rig.Manager.fileSizeBytes);
    }
}
