using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Takes one request's bytes off a connection: waits on the socket's readiness in short slices,
    /// so data is taken the moment it arrives, and reads until the head is complete and, when
    /// Content-Length is given, the body too. Whatever does not complete in time, exceeds the cap
    /// or is cut off by the peer is no request (null).
    /// </summary>
    internal static class RequestReader
    {
        private const int SliceMicroseconds = 20_000;
        private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

        public static byte[]? Read(Socket socket, TimeSpan timeLimit, int maxBytes)
        {
            var deadline = Stopwatch.GetTimestamp() + (long)(timeLimit.TotalSeconds * Stopwatch.Frequency);
            var limit = (int)Math.Min(maxBytes + 1L, Array.MaxLength);
            var buffer = new byte[Math.Min(4096, limit)];
            var length = 0;
            var wanted = -1;
            try
            {
                while (true)
                {
                    var left = deadline - Stopwatch.GetTimestamp();
                    if (left <= 0)
                    {
                        return null;
                    }
                    var slice = (int)Math.Min(SliceMicroseconds, left * 1_000_000 / Stopwatch.Frequency);
                    if (!socket.Poll(Math.Max(slice, 1), SelectMode.SelectRead))
                    {
                        continue;
                    }
                    if (length == buffer.Length)
                    {
                        Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, limit));
                    }
                    var read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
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
                        var end = buffer.AsSpan(0, length).IndexOf(HeadEnd);
                        if (end >= 0)
                        {
                            var bodyLength = ContentLength(Encoding.Latin1.GetString(buffer, 0, end));
                            if (bodyLength < 0 || end + HeadEnd.Length + bodyLength > maxBytes)
                            {
                                return null;
                            }
                            // Without a Content-Length, the body is whatever came with the head.
                            wanted = bodyLength == 0 ? length : end + (int)HeadEnd.Length + (int)bodyLength;
                        }
                    }
                    if (wanted >= 0 && length >= wanted)
                    {
                        return buffer[..wanted];
                    }
                }
            }
            catch (SocketException)
            {
                return null;
            }
        }

        /// <summary>The Content-Length of a head: 0 when absent, -1 when malformed.</summary>
        private static long ContentLength(string head)
        {
            foreach (var line in head.Split(EOL).Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0 && line.AsSpan(0, colon).Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    return long.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                        ? value : -1;
                }
            }
            return 0;
        }
    }
}
