using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Takes one request's bytes off a connection without holding a thread while they arrive: reads
    /// until the head is complete and, when Content-Length is given, the body too. Whatever does not
    /// complete within the time limit (counted from the call), exceeds the cap or the server's buffer budget, is framed in a
    /// way this server does not speak or is cut off by the peer is no request (null).
    /// </summary>
    public static class RequestReader
    {
        private const int FirstBufferBytes = 4096;

        private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

        public static async Task<byte[]?> ReadAsync(Socket socket, int maxBytes, BufferBudget budget, TimeSpan timeLimit)
        {
            using var timeUp = new WaitLimit(timeLimit);
            var limit = (int)Math.Min(maxBytes + 1L, Array.MaxLength);
            byte[]? buffer = null;
            try
            {
                // A connection that has sent nothing yet holds no buffer: silent peers cost no memory.
                await timeUp.WithinTotal(socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, timeUp.Token));
                var length = 0;
                var searchedTo = 0;
                var wanted = -1L;
                while (wanted < 0 || length < wanted)
                {
                    if (buffer == null || length == buffer.Length)
                    {
                        var grown = Grow(buffer, length, Math.Min(buffer == null ? FirstBufferBytes : buffer.Length * 2L, limit), budget);
                        if (grown == null)
                        {
                            return null;
                        }
                        buffer = grown;
                    }
                    var read = await timeUp.WithinTotal(socket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeUp.Token));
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
                            wanted = Frame(buffer.AsSpan(0, from + end), maxBytes);
                            if (wanted < 0)
                            {
                                return null;
                            }
                        }
                    }
                }
                // Bytes beyond the request (a second one written behind it) are not its own; the close drops them.
                return buffer![..(int)wanted];
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException)
            {
                return null;
            }
            finally
            {
                if (buffer != null)
                {
                    Release(buffer, budget);
                }
            }
        }

        /// <summary>A buffer of <paramref name="size"/> bytes with the first <paramref name="length"/> of the old one; null when the budget has no room.</summary>
        private static byte[]? Grow(byte[]? old, int length, long size, BufferBudget budget)
        {
            if (!budget.TryTake(size))
            {
                return null;
            }
            var grown = new byte[size];
            if (old != null)
            {
                old.AsSpan(0, length).CopyTo(grown);
                Release(old, budget);
            }
            return grown;
        }

        // Not pooled: a pool would keep what a flood grew after it ended; the collector takes it back.
        private static void Release(byte[] buffer, BufferBudget budget) => budget.GiveBack(buffer.Length);

        /// <summary>
        /// The whole length of a request whose head (up to its blank line) is <paramref name="head"/>;
        /// -1 when it is no request this server takes: a control character other than tab in a header
        /// line (a bare CR or LF among them), a header name that is empty or holds a blank, more than one
        /// Content-Length (names compared in any case) or a malformed one, any Transfer-Encoding, or
        /// more than the cap. Without a Content-Length the request has no body: the bytes after its
        /// head are not read as one, so a request written behind it can never pass for its body.
        /// </summary>
        public static long Frame(ReadOnlySpan<byte> head, int maxBytes)
        {
            var bodyLength = 0L;
            var lengthSeen = false;
            var lines = Encoding.Latin1.GetString(head).Split(EOL);
            if (lines.Skip(1).Any(HoldsControlCharacter))
            {
                return -1;
            }
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon <= 0 || line.AsSpan(0, colon).ContainsAny(' ', '\t'))
                {
                    // "Transfer-Encoding : chunked" would slip past a check that reads the name as the peer meant it.
                    return -1;
                }
                var name = line.AsSpan(0, colon);
                if (name.Equals(Header.TransferEncoding, StringComparison.OrdinalIgnoreCase))
                {
                    // Chunked framing is not spoken here; taking its bytes as the body would hand the handler garbage.
                    return -1;
                }
                if (name.Equals(Header.ContentLength, StringComparison.OrdinalIgnoreCase))
                {
                    // Two lengths (even under names that differ in case) leave the peer and us reading different bodies.
                    if (lengthSeen || !long.TryParse(line.AsSpan(colon + 1).Trim(" \t"), NumberStyles.None, CultureInfo.InvariantCulture, out bodyLength))
                    {
                        return -1;
                    }
                    lengthSeen = true;
                }
            }
            var whole = head.Length + HeadEnd.Length + bodyLength;
            return whole > maxBytes ? -1 : whole;
        }

        private static bool HoldsControlCharacter(string line) =>
            line.Any(c => c != '\t' && (c < ' ' || c == '\u007F'));
    }
}
