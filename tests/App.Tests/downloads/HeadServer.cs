using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App.Tests.Downloads;

/// <summary>
/// A loopback socket that answers every GET with a set response head and then holds the body
/// open, as a film's server does while it sends; with no head it never answers at all. It counts
/// the requests and the connections still open.
/// </summary>
public sealed class HeadServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly string? head;
    private int requests;
    private int open;

    public HeadServer(string? head)
    {
        this.head = head;
        listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>A film of <paramref name="length"/> bytes as its server starts to send it.</summary>
    public static HeadServer WithLength(long length) =>
        new($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nContent-Type: video/mp4\r\n\r\n");

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/film.mp4";

    public int Requests => Volatile.Read(ref requests);

    public int OpenConnections => Volatile.Read(ref open);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = AnswerAsync(client);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var connection = client;
        var stream = client.GetStream();
        Interlocked.Increment(ref open);
        try
        {
            var buffer = new byte[4096];
            var seen = "";
            while (!seen.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var read = await stream.ReadAsync(buffer, stop.Token);
                if (read == 0)
                {
                    return;
                }
                seen += Encoding.ASCII.GetString(buffer, 0, read);
            }
            Interlocked.Increment(ref requests);
            if (head != null)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "first bytes of the film"), stop.Token);
            }
            // Hold the body open until the client aborts or the server stops.
            while (await stream.ReadAsync(buffer, stop.Token) > 0)
            {
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
