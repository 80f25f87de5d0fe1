using Cinesky.App;
using Cinesky.App.Tests.Menu;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

/// <summary>The cinema scene on a headless host whose services hold a film library of the test's own, with scripted downloads.</summary>
internal static class LibraryCinema
{
    private static readonly string Content = Path.Combine(Repository.Root, "content");

    public static HeadlessHost Load(TempFolder folder, FilmLibrary library, SettingsStore settings)
    {
        CinemaSceneTests.MakeMenuMusic(Repository.Root);
        var host = new HeadlessHost(1.0 / 60, new AppPaths(folder.PathOf("data"), Path.Combine(Content, "assets"), Content), settings);
        ScriptedDownloadService.On(host.Services);
        host.Services.Register(library);
        var loader = new SceneLoader(typeof(MenuManager).Assembly) { Variables = { ["playlistPort"] = "0" } };
        foreach (var root in loader.Load("cinema", File.ReadAllText(Path.Combine(Content, "scenes", "cinema.json")), host.Paths))
        {
            host.Add(root);
        }
        return host;
    }
}
