using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Plays one film file as soon as the cinema has started (the program was given a file to
/// play): opens it in its layout and hands the menu over to the player, as Play on a film panel
/// does; the back action then leads to the main menu.
/// </summary>
public sealed class FilmOnStart(LibraryFilm film, PictureLayout layout) : Component
{
    protected override void OnFrame()
    {
        Enabled = false;
        var menu = Host.FindComponent<MenuManager>();
        var video = Host.FindComponent<VideoManager>();
        if (menu?.videoPlayerInterface == null || video == null)
        {
            Log.Error($"Films: {FilmPaths.ForLog(film.Path)} cannot be played in this scene: it has no film player.");
            return;
        }
        video.LoadFilmFile(film, layout);
        menu.SetCurrentWithHistory(menu.videoPlayerInterface);
    }
}
