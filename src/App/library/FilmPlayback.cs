using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Plays one of the user's film files: opens it in its layout and hands the menu over to the player, as Play on a film panel does.</summary>
public static class FilmPlayback
{
    /// <summary>Answers false (logged) when the scene has no film player.</summary>
    public static bool Play(SceneHost host, LibraryFilm film, PictureLayout layout)
    {
        var menu = host.FindComponent<MenuManager>();
        var video = host.FindComponent<VideoManager>();
        if (menu?.videoPlayerInterface == null || video == null)
        {
            Log.Error($"Films: {FilmPaths.ForLog(film.Path)} cannot be played in this scene: it has no film player.");
            return false;
        }
        video.LoadFilmFile(film, layout);
        menu.SetCurrentWithHistory(menu.videoPlayerInterface);
        return true;
    }
}
