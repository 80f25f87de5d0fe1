using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Where a film of the user's own starts: offering its kept place (as a film from the command line does), from there at once, or from the start.</summary>
public enum FilmStart
{
    Offer,
    Resume,
    FromStart,
}

/// <summary>Plays one of the user's film files: opens it in its layout and hands the menu over to the player, as Play on a film panel does.</summary>
public static class FilmPlayback
{
    /// <summary>The name a film file's kept place goes by: its path, so each file keeps its own.</summary>
    public static string ResumeKey(LibraryFilm film) => film.Path;

    /// <summary>
    /// Answers false (logged) when the scene has no film player. Leaving the film goes back to
    /// <paramref name="panel"/>, the film's panel, or to the main menu without one.
    /// </summary>
    public static bool Play(SceneHost host, LibraryFilm film, PictureLayout layout, FilmStart start = FilmStart.Offer, Panel? panel = null)
    {
        var menu = host.FindComponent<MenuManager>();
        var video = host.FindComponent<VideoManager>();
        if (menu?.videoPlayerInterface == null || video == null)
        {
            Log.Error($"Films: {FilmPaths.ForLog(film.Path)} cannot be played in this scene: it has no film player.");
            return false;
        }
        video.LoadFilmFile(film, layout, start);
        menu.lastMoviePanel = panel;
        menu.SetCurrentWithHistory(menu.videoPlayerInterface);
        return true;
    }
}
