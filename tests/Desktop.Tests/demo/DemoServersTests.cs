using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Demo;

/// <summary>The command line's ports and address reach the scenes as variables, so the records name the servers that run.</summary>
public sealed class DemoServersTests : IDisposable
{
    private static readonly string Content = Path.Combine(Repository.Root, "content");
    private readonly string data = Directory.CreateTempSubdirectory("cinesky-demo-servers-").FullName;
    private readonly HeadlessHost host;

    public DemoServersTests() => host = new HeadlessHost(paths: new AppPaths(data, Path.Combine(Content, "assets"), Content));

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task The_cinemas_records_name_the_ports_the_command_line_gives_and_the_content_server_answers_there()
    {
        var options = Options.Parse(["--content-port", "0", "--playlist-port", "0"]);
        using var servers = new DemoServers(options);
        var roots = Load(servers, "cinema");

        var playlist = roots.SelectMany(r => r.FindAllInChildren<StaticWebServer>(includeInactive: true)).Single();
        var records = roots.SelectMany(r => r.FindAllInChildren<DataManager>(includeInactive: true)).ToDictionary(r => r.SceneObject.Name);
        var contentPort = new Uri(records["Film2"].url).Port;

        Assert.NotEqual(8080, playlist.port);
        Assert.Equal($"http://localhost:{playlist.port}/master.m3u8", records["Film1"].urlStream);
        Assert.NotEqual(8090, contentPort);
        Assert.Equal($"http://localhost:{contentPort}/stream/Film3.mp4", records["Film3"].urlStream);
        using var client = new HttpClient();
        using var answer = await client.GetAsync(records["Film2"].url, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(answer.IsSuccessStatusCode || answer.StatusCode == System.Net.HttpStatusCode.NotFound, $"the content server should answer on port {contentPort}: {answer.StatusCode}");
    }

    [Fact]
    public void The_arenas_servers_take_the_ports_and_address_of_the_command_line()
    {
        var options = Options.Parse(["--web-port", "0", "--inbox-port", "0", "--listen-address", "127.0.0.1"]);
        using var servers = new DemoServers(options);
        var roots = Load(servers, "arena");

        var web = roots.SelectMany(r => r.FindAllInChildren<StaticWebServer>(includeInactive: true)).Single();
        var inbox = roots.SelectMany(r => r.FindAllInChildren<InboxEndpoint>(includeInactive: true)).Single();

        Assert.Equal((0, "127.0.0.1", 0, "127.0.0.1"), (web.port, web.listenAddress, inbox.port, inbox.listenAddress));
    }

    private IReadOnlyList<SceneObject> Load(DemoServers servers, string scene)
    {
        var loader = new SceneLoader(typeof(DataManager).Assembly, typeof(Options).Assembly);
        servers.SetVariables(loader);
        return servers.Prepare(host.Host, loader.LoadNamed(host.Host, scene));
    }
}
