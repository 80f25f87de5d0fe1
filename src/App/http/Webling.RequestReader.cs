using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Takes one request's bytes off a connection without holding a thread while they arrive: reads
    /// until the head is complete and, when Content-Length is given, the body too. Whatever does not
    /// complete before the time is up, exceeds the cap, is framed in a way this server does not speak
    /// or is cut off by the peer is no request (null).
    /// </summary>
    public static class RequestReader
    {
        private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

        public static async Task<byte[]?> ReadAsync(Socket socket, int maxBytes, CancellationToken timeUp)
        {
            var limit = (int)Math.Min(maxBytes + 1L, Array.MaxLength);
            var buffer = new byte[Math.Min(4096, limit)];
            var length = 0;
            var searchedTo = 0;
            var wanted = -1L;
            try
            {
                while (wanted < 0 || length < wanted)
                {
                    if (length == buffer.Length)
                    {
                        Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, limit));
                    }
                    var read = await socket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeUp);
                    if (read == 0)
                    {
                        return null;
                    }
                    length += read;
                    if (length > maxBytes)
                    {
                        return null;
                    }
                    if (wanted < 0)
                    {
                        // Only the new bytes (and the three before them) can complete the head's end.
                        var from = searchedTo;
                        var end = buffer.AsSpan(from, length - from).IndexOf(HeadEnd);
                        searchedTo = Math.Max(0, length - (HeadEnd.Length - 1));
                        if (end >= 0)
                        {
                            wanted = Frame(buffer.AsSpan(0, from + end), length, maxBytes);
                            if (wanted < 0)
                            {
                                return null;
                            }
                        }
                    }
                }
                return buffer[..(int)wanted];
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException)
            {
                return null;
            }
        }

        /// <summary>
        /// The whole length of a request whose head (up to its blank line) is <paramref name="head"/>
        /// and of which <paramref name="received"/> bytes have arrived; -1 when it is no request this
        /// server takes: a malformed Content-Length, any Transfer-Encoding, or more than the cap.
        /// Without a Content-Length the body is whatever came with the head.
        /// </summary>
        public static long Frame(ReadOnlySpan<byte> head, int received, int maxBytes)
        {
            var bodyLength = 0L;
            var lengthSeen = false;
            foreach (var line in Encoding.Latin1.GetString(head).Split(EOL).Skip(1))
            {
                var colon = line.IndexOf(':');
                var name = colon > 0 ? line.AsSpan(0, colon) : default;
                if (name.Equals(Header.TransferEncoding, StringComparison.OrdinalIgnoreCase))
                {
                    // Chunked framing is not spoken here; taking its bytes as the body would hand the handler garbage.
                    return -1;
                }
                if (name.Equals(Header.ContentLength, StringComparison.OrdinalIgnoreCase) && !lengthSeen)
                {
                    lengthSeen = true;
                    if (!long.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out bodyLength))
                    {
                        return -1;
                    }
                }
            }
            var whole = head.Length + HeadEnd.Length + bodyLength;
            return whole > maxBytes ? -1 : bodyLength == 0 ? received : whole;
        }
    }
}
