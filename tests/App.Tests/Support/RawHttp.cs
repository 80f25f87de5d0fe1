using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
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

    /// <summary>
    /// Reads an answer's head, then its body into a hash without keeping it, for answers too big to
    /// hold: the head's text, the body's length and its SHA-256.
    /// </summary>
    public static (string Head, long BodyLength, byte[] Sha256) ReadHashed(Stream stream)
    {
        var head = ReadHead(stream);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[64 * 1024];
        var length = 0L;
        for (int read; (read = stream.Read(buffer)) > 0; length += read)
        {
            hash.AppendData(buffer, 0, read);
        }
        return (head, length, hash.GetHashAndReset());
    }

    /// <summary>The head up to and without its blank line; the stream is left at the body's first byte.</summary>
    public static string ReadHead(Stream stream)
    {
        var head = new List<byte>();
        while (head.Count < 4 || !head.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()))
        {
            var next = stream.ReadByte();
            Assert.True(next >= 0, "the answer ended inside its head: " + Encoding.UTF8.GetString(head.ToArray()));
            head.Add((byte)next);
        }
        return Encoding.UTF8.GetString(head.ToArray(), 0, head.Count - 4);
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
