/*
 * Checks the stored copy of the film as the panel's manager sees it. Two things make up that
 * state: the setting "Film" as completion flag and the file at rig.StoredFilm, and each test
 * arranges them before it calls the manager. A small HEAD server gives the rig an address with a
 * known length, and results are read from the manager, the settings and the menu's log.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

/// <summary>The film panel's stored copy: when it counts as stored, the buttons that open the film, a copy that cannot be deleted.</summary>
public sealed class StoredFilmTests
{
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void A_copy_is_stored_only_with_its_completion_flag_and_its_file(int flag, bool file, bool stored)
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Headless.Host.Settings.SetInt("Film", flag);
        if (file)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(rig.StoredFilm)!);
            // One byte is enough although the server announces 1000: the check does not compare
            // sizes.
            File.WriteAllBytes(rig.StoredFilm, [1]);
        }

        Assert.Equal(stored, rig.Manager.CheckDownload());
    }

    /// <summary>
    /// Attribute arguments must be constants, but the stored path is known only at run time, so
    /// {stored} is replaced in the assertion.
    /// </summary>
    [Theory]
    [InlineData("Play", "Loading Video Hidden: {stored}")]
    [InlineData("Stream", "Loading Stream: http://localhost:8080/Film.m3u8")]
    public void The_panel_buttons_open_the_film(string button, string opened)
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Menu.FilmData.urlStream = "http://localhost:8080/Film.m3u8";

        if (button == "Play")
        {
            rig.Manager.PlayDownloaded();
        }
        else
        {
            rig.Manager.StreamMovie();
        }

        Assert.Contains(opened.Replace("{stored}", rig.StoredFilm), rig.Menu.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_copy_that_cannot_be_deleted_is_reported_and_no_longer_counts_as_stored()
    {
        using var server = HeadServer.WithLength(1000);
        using var rig = new FilmDownloadRig(server.Url);
        rig.Headless.Host.Settings.SetInt("Film", 1);
        // A folder under the film's name: File.Delete refuses it.
        Directory.CreateDirectory(Path.Combine(rig.StoredFilm, "inside"));

        rig.Manager.DeleteFile();

        Assert.Contains(rig.Menu.Log.Messages(LogLevel.Warning), m => m.StartsWith("The stored film " + rig.StoredFilm + " could not be deleted", StringComparison.Ordinal));
        // The flag is cleared even though the deletion failed, so what is left on disk is not
        // taken for a finished film.
        Assert.Equal(0, rig.Headless.Host.Settings.GetInt("Film"));
        Assert.False(rig.Manager.CheckDownload());
    }
}
