using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Plays one film file as soon as the cinema has started (the program was given a file to
/// play); the back action then leads to the main menu.
/// </summary>
public sealed class FilmOnStart(LibraryFilm film, PictureLayout layout) : Component
{
    protected override void OnFrame()
    {
        Enabled = false;
        FilmPlayback.Play(Host, film, layout);
    }
}
