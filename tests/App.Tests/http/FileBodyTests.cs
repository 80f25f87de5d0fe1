using System.Net;
using System.Net.Sockets;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// File bodies go out by the kernel's sendfile, with a small piece through memory whenever the
/// socket's buffer is full. Slices are checked byte for byte against a file whose bytes all differ
/// by position, read both at once and slowly (so the socket fills and the waits are taken), and
/// against a file that shrinks and a peer that leaves while the body goes out.
/// </summary>
public sealed class FileBodyTests : IDisposable
{
    private const int FileBytes = 3 * 1024 * 1024 + 7;
    private const long LargeBytes = 64L * 1024 * 1024;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("cinesky-filebody-");
    private readonly string file;
    private readonly byte[] content;

    public FileBodyTests()
    {
        file = Path.Combine(folder.FullName, "film.bin");
        // Position-dependent bytes: a slice taken from the wrong offset cannot match.
        content = Enumerable.Range(0, FileBytes).Select(i => (byte)(i * 7 + (i >> 8) * 13 + (i >> 16))).ToArray();
        File.WriteAllBytes(file, content);
    }

    public void Dispose() => folder.Delete(recursive: true);

    public static TheoryData<string, long, long, bool> Slices() => new()
    {
        { "whole file", 0, FileBytes, false },
        { "whole file, slow reader", 0, FileBytes, true },
        { "first byte", 0, 1, false },
        { "last byte", FileBytes - 1, 1, false },
        { "middle", 12_345, 1000, false },
        { "over 128 KiB from an odd offset", 100_001, 2 * 1024 * 1024 + 3, false },
        { "over 128 KiB, slow reader", 100_001, 2 * 1024 * 1024 + 3, true },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void A_file_slice_arrives_byte_for_byte_after_the_head(string what, long offset, long length, bool slow)
    {
        var head = "HTTP/1.1 200 OK\r\nX-Slice: " + what + "\r\n\r\n";
        using var server = new TestServer(_ => new Webling.Response(Webling.StatusCode.OK)
        {
            Body = [],
            BodyFile = new Webling.FileSlice(file, offset, length),
            Headers = { ["X-Slice"] = what },
        });
        using var client = SmallWindowClient(server.Port, slow ? 16 * 1024 : 1024 * 1024);

        var answer = ReadAll(client, slow);

        Assert.Equal(head, Encoding.ASCII.GetString(answer, 0, Math.Min(head.Length, answer.Length)));
        Assert.True(content.AsSpan((int)offset, (int)length).SequenceEqual(answer.AsSpan(head.Length)),
            $"{what}: {answer.Length - head.Length} bytes arrived of {length}, or they differ");
    }

    [Fact]
    public void A_file_that_shrinks_while_served_ends_the_answer_short_and_the_server_goes_on()
    {
        var sparse = SparseFile();
        using var log = Log.Capture();
        using var server = FileServer(sparse);
        using var client = SmallWindowClient(server.Port, 64 * 1024);
        // The answer has begun and filled the socket: the server waits for room with most of the file still to go.
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => client.Client.Poll(0, SelectMode.SelectRead)), "the answer never began");
        Thread.Sleep(200);

        using (var stream = new FileStream(sparse, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            stream.SetLength(1024 * 1024);
        }
        var received = RawHttp.ReadToEnd(client);

        Assert.InRange(received.LongLength, 1, 8L * 1024 * 1024);
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 0), "the connection stayed open");
        Assert.Contains(log.Messages(LogLevel.Warning), line => line.StartsWith("Server: answer not sent: ", StringComparison.Ordinal) && line.Contains("ended"));
        server.AssertStillAnswers();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peer_that_closes_mid_body_is_dropped_and_the_server_goes_on(bool reset)
    {
        using var log = Log.Capture();
        // Larger than what the two sockets' buffers hold, so the answer is still going out when the peer leaves.
        using var server = FileServer(SparseFile());
        var client = SmallWindowClient(server.Port, 16 * 1024);
        var stream = client.GetStream();
        Assert.Equal("HTTP/1.1 200 OK", RawHttp.ReadHead(stream));
        stream.ReadExactly(new byte[10_000]);

        if (reset)
        {
            client.Client.LingerState = new LingerOption(true, 0);
        }
        client.Dispose();

        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 0), "the connection stayed open");
        Assert.Contains(log.Messages(LogLevel.Warning), line => line.StartsWith("Server: answer not sent: ", StringComparison.Ordinal));
        server.AssertStillAnswers();
    }

    private string SparseFile()
    {
        var path = Path.Combine(folder.FullName, "large.bin");
        using var stream = File.Create(path);
        stream.SetLength(LargeBytes);
        return path;
    }

    /// <summary>Serves <paramref name="path"/> whole at "/film.bin" and echoes anything else.</summary>
    private static TestServer FileServer(string path) => new(request => request.Url == "/film.bin"
        ? new Webling.Response(Webling.StatusCode.OK) { BodyFile = new Webling.FileSlice(path, 0, LargeBytes) }
        : TestServer.Echo(request));

    /// <summary>A client with a small receive buffer that has sent its request.</summary>
    private static TcpClient SmallWindowClient(int port, int receiveBytes)
    {
        var client = new TcpClient { ReceiveBufferSize = receiveBytes, ReceiveTimeout = 20_000 };
        client.Connect(IPAddress.Loopback, port);
        client.GetStream().Write("GET /film.bin HTTP/1.1\r\n\r\n"u8);
        return client;
    }

    private static byte[] ReadAll(TcpClient client, bool slow)
    {
        var stream = client.GetStream();
        var received = new MemoryStream();
        var buffer = new byte[slow ? 8 * 1024 : 256 * 1024];
        for (int read; (read = stream.Read(buffer)) > 0;)
        {
            received.Write(buffer, 0, read);
            if (slow && received.Length % (256 * 1024) < read)
            {
                Thread.Sleep(5);
            }
        }
        return received.ToArray();
    }
}
