using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// A client that stopped reading held its worker thread and the whole file in memory for as long as
/// it stayed connected. A piece of an answer that the peer does not take within the send time limit
/// now drops the connection.
/// </summary>
public sealed class StalledReaderTests : IDisposable
{
    private const long FileBytes = 64L * 1024 * 1024;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("cinesky-stalled-");
    private readonly string file;

    public StalledReaderTests()
    {
        file = Path.Combine(folder.FullName, "film.bin");
        using var sparse = File.Create(file);
        sparse.SetLength(FileBytes);
    }

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void Clients_that_read_nothing_are_dropped_after_the_send_time_limit_and_the_server_goes_on()
    {
        using var server = new TestServer(request => request.Url == "/film.bin"
            ? new Webling.Response(Webling.StatusCode.OK) { BodyFile = new Webling.FileSlice(file, 0, FileBytes) }
            : TestServer.Echo(request));
        server.Server.sendTimeLimit = TimeSpan.FromSeconds(1);

        var stalled = Enumerable.Range(0, 3).Select(_ =>
        {
            // A small receive window, so the system's buffers fill soon and the server's sends stop moving.
            var client = new TcpClient { ReceiveBufferSize = 4096, ReceiveTimeout = 10_000 };
            client.Connect(IPAddress.Loopback, server.Port);
            client.GetStream().Write(Encoding.ASCII.GetBytes("GET /film.bin HTTP/1.1\r\n\r\n"));
            return client;
        }).ToList();
        try
        {
            // Each has its answer begun, or already dropped: on a busy machine the first may be dropped before the last is taken.
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => stalled.All(c => c.Client.Poll(0, SelectMode.SelectRead))),
                "the answers never began");
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => server.Server.OpenConnections == 0),
                server.Server.OpenConnections + " stalled connections still open");
            server.AssertStillAnswers();
            Assert.All(stalled, client => Assert.InRange(RawHttp.ReadToEnd(client).LongLength, 1, FileBytes / 2));
        }
        finally
        {
            stalled.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_client_that_reads_steadily_for_longer_than_the_limit_gets_the_whole_file()
    {
        const int Bytes = 24 * 1024 * 1024;
        using var server = new TestServer(_ => new Webling.Response(Webling.StatusCode.OK) { BodyFile = new Webling.FileSlice(file, 0, Bytes) });
        // The limit holds for each piece, not for the whole answer: this client takes several seconds in all,
        // but the system's send buffer (4 MiB at most here) frees room for the next piece well within the limit.
        server.Server.sendTimeLimit = TimeSpan.FromSeconds(2);
        using var client = new TcpClient { ReceiveBufferSize = 64 * 1024, ReceiveTimeout = 10_000 };
        client.Connect(IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes("GET /film.bin HTTP/1.1\r\n\r\n"));

        Assert.Equal("HTTP/1.1 200 OK", RawHttp.ReadHead(stream));
        var buffer = new byte[64 * 1024];
        var received = 0L;
        for (int read; (read = stream.Read(buffer)) > 0; received += read)
        {
            Thread.Sleep(10);
        }
        Assert.Equal(Bytes, received);
    }
}
