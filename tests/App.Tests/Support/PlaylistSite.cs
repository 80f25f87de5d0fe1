using Cinesky.Engine;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// A headless scene with one film record and the playlist server on a free loopback port,
/// its data folder in a fresh temporary folder with the assets below it.
/// </summary>
public sealed class PlaylistSite : IDisposable
{
    public PlaylistSite(Action<DataManager, StaticWebServer>? configure = null)
    {
        Host = new HeadlessHost();
        var film = new SceneObject("Film1");
        Record = film.AddComponent<DataManager>();
        Server = film.AddComponent<StaticWebServer>();
        Server.port = 0;
        Server.listenAddress = "127.0.0.1";
        Server.StartStopAutomatically = true;
        Server.data = Record;
        Server.localUrl = "film1.m3u8";
        configure?.Invoke(Record, Server);
        Object = Host.Add(film);
        Host.Step();
        if (Server.Server != null)
        {
            // Idle workers end soon, so tests that count the server's threads see them gone.
            Server.Server.WorkerIdleLifetime = TimeSpan.FromMilliseconds(200);
        }
    }

    public HeadlessHost Host { get; }
    public SceneObject Object { get; }
    public DataManager Record { get; }
    public StaticWebServer Server { get; }
    public string DataPath => Host.Paths.DataPath;
    public int Port => Server.Server!.LocalEndpoint.Port;

    /// <summary>Writes a file below the data folder and returns its full path.</summary>
    public string Write(string relativePath, string text)
    {
        var full = Path.Combine(DataPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        if (Server.Server is { IsRunning: true })
        {
            Server.Server.Stop();
        }
        Host.Dispose();
    }
}
