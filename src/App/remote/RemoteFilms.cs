using System.Security.Cryptography;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The films the remote offers, grouped as the main menu shows them: the demo films (their panels),
/// then the library's shelves (one per film folder), each film with the poster file the menu shows for it. A phone
/// names a film by its id and a poster by its film's id, so no path from a request reaches the
/// file system: only the files listed here can be served.
/// </summary>
internal sealed class RemoteFilms
{
    public static readonly RemoteFilms None = new([], new Dictionary<string, string>(), new Dictionary<string, LibraryFilm>());

    private RemoteFilms(IReadOnlyList<RemoteFilm> films, IReadOnlyDictionary<string, string> posters, IReadOnlyDictionary<string, LibraryFilm> library)
    {
        Films = films;
        PosterFiles = posters;
        LibraryFilms = library;
    }

    public IReadOnlyList<RemoteFilm> Films { get; }

    /// <summary>The poster file of each film id that has one.</summary>
    public IReadOnlyDictionary<string, string> PosterFiles { get; }

    /// <summary>The user's films by their ids.</summary>
    public IReadOnlyDictionary<string, LibraryFilm> LibraryFilms { get; }

    /// <summary>The films of the menu now; main thread.</summary>
    public static RemoteFilms Take(SceneHost host, MenuManager menu)
    {
        var localization = host.Services.Localization();
        var films = new List<RemoteFilm>();
        var posters = new Dictionary<string, string>(StringComparer.Ordinal);
        var library = new Dictionary<string, LibraryFilm>(StringComparer.Ordinal);
        foreach (var panel in menu.SceneObject.FindAllInChildren<Panel>(includeInactive: true).Where(p => p.Tag == Panel.MovieTag))
        {
            var id = panel.SceneObject.Name;
            var fileName = panel.GetComponent<DataManager>()?.fileName ?? "";
            var poster = Path.Combine(host.Paths.AssetPath, FilmTile.PosterFolder, fileName + ".png");
            var hasPoster = fileName.Length > 0 && File.Exists(poster);
            if (hasPoster)
            {
                posters[id] = poster;
            }
            films.Add(new RemoteFilm(id, localization.Get("film." + id + ".title"), null, hasPoster));
        }
        if (host.Services.Find<FilmLibrary>() is { } own)
        {
            foreach (var shelf in own.Shelves)
            {
                foreach (var film in shelf.Films)
                {
                    var id = IdOf(film);
                    var poster = Posters.PathFor(host.Paths.PersistentDataPath, film, own.LayoutOf(film).Layout);
                    var hasPoster = File.Exists(poster);
                    if (hasPoster)
                    {
                        posters[id] = poster;
                    }
                    library[id] = film;
                    films.Add(new RemoteFilm(id, film.Title, shelf.Name, hasPoster));
                }
            }
        }
        return new RemoteFilms(films, posters, library);
    }

    /// <summary>A film file's id: a hash of its path, so the page never learns the path and ids stay put between scans.</summary>
    private static string IdOf(LibraryFilm film) =>
        "file-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(film.Path)))[..20];
}
