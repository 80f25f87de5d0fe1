/*
 * Scripts the download service with an existing transfer before the menu's first Step, then checks
 * whether the manager watches it, counts the film as stored or falls back to the default view.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

/// <summary>What a film's download manager takes up at start from the service's last transfer of the film.</summary>
public sealed class DownloadPickUpTests
{
    [Fact]
    public void A_transfer_the_service_went_on_with_is_watched_and_its_panel_shows_the_progress_view_until_cancelled()
    {
        using var rig = new FilmDownloadRig("http://127.0.0.1:9/film.mp4");
        (rig.Service.Found, rig.Service.Status, rig.Service.BytesDownloaded, rig.Service.BytesTotal) = (7, 2, 1L << 29, 3L << 29);

        rig.Menu.Step();

        Assert.True(rig.Manager.downloading);
        Assert.Equal(7, rig.Manager.downloadId);
        // 1L << 29 bytes is 512 × 1024 × 1024, hence 512 MB; 3L << 29 is 1536 MB, shown as 1.5 GB.
        Assert.Equal("Download 512 MB / 1.5 GB", rig.Label.text);
        rig.Menu.GoTo(rig.Menu.Film);
        Assert.Equal(["Cancel"], rig.Menu.Shown);

        rig.Menu.Manager.CancelDownload();
        rig.Menu.Step(100);
        Assert.Contains("CancelDownload(7)", rig.Service.Calls);
        Assert.False(rig.Manager.downloading);
        Assert.Equal(["Default"], rig.Menu.Shown);
    }

    /// <summary>
    /// Only status 8 with the file on disk sets the flag; status 8 without it, or the file with
    /// status 16, leaves 0.
    /// </summary>
    [Theory]
    [InlineData(8, true, 1)]
    [InlineData(8, false, 0)]
    [InlineData(16, true, 0)]
    public void A_download_that_finished_while_the_program_ran_counts_as_stored_at_the_next_start(int status, bool fileThere, int flag)
    {
        using var rig = new FilmDownloadRig("http://127.0.0.1:9/film.mp4");
        (rig.Service.Found, rig.Service.Status) = (7, status);
        if (fileThere)
        {
            // WriteAllText creates no folders, so the film's folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(rig.StoredFilm)!);
            File.WriteAllText(rig.StoredFilm, "film");
        }

        rig.Menu.Step();

        Assert.Equal(flag, rig.Headless.Host.Settings.GetInt("Film"));
        Assert.False(rig.Manager.downloading);
        rig.Menu.GoTo(rig.Menu.Film);
        Assert.Equal([flag == 1 ? "Downloaded" : "Default"], rig.Menu.Shown);
    }
}
