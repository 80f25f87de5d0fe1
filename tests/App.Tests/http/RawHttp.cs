using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App.Tests.Http;

/// <summary>A raw loopback client: writes bytes as given and reads the answer until the server closes.</summary>
public static class RawHttp
{
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The answer's bytes; empty when the server closed without a response.</summary>
    public static byte[] Send(int port, byte[] request)
    {
        using var client = Connect(port);
        client.GetStream().Write(request);
        return ReadToEnd(client);
    }

    public static byte[] Send(int port, string request) => Send(port, Encoding.UTF8.GetBytes(request));

    public static string SendText(int port, string request) => Encoding.UTF8.GetString(Send(port, request));

    /// <summary>Writes the request in pieces with a pause between them, as a slow client would.</summary>
    public static byte[] SendInPieces(int port, string request, int pieces, TimeSpan pause)
    {
        using var client = Connect(port);
        var bytes = Encoding.UTF8.GetBytes(request);
        var size = (bytes.Length + pieces - 1) / pieces;
        for (var at = 0; at < bytes.Length; at += size)
        {
            client.GetStream().Write(bytes, at, Math.Min(size, bytes.Length - at));
            client.GetStream().Flush();
            Thread.Sleep(pause);
        }
        return ReadToEnd(client);
    }

    public static TcpClient Connect(int port)
    {
        var client = new TcpClient { NoDelay = true, ReceiveTimeout = (int)ReadTimeout.TotalMilliseconds };
        client.Connect(IPAddress.Loopback, port);
        return client;
    }

    public static byte[] ReadToEnd(TcpClient client) => ReadToEnd(client.GetStream());

    public static byte[] ReadToEnd(Stream stream)
    {
        var received = new MemoryStream();
        try
        {
            stream.CopyTo(received);
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // A reset ends the answer as well as a close does.
        }
        return received.ToArray();
    }

    /// <summary>The status line, header lines and body of an answer.</summary>
    public static (string StatusLine, string[] Headers, string Body) Split(string answer)
    {
        var end = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(end >= 0, "no end of head in: " + answer);
        var head = answer[..end].Split("\r\n");
        return (head[0], head[1..], answer[(end + 4)..]);
    }
}
