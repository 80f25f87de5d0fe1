using System.Buffers;
using System.Net.Sockets;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Writes one response without holding a thread while the peer takes it: the head and in-memory
    /// body in one write, then a file body in fixed pieces read from disk as they go, so memory per
    /// connection stays small whatever the file's size.
    /// </summary>
    internal static class ResponseWriter
    {
        // Large enough that a film goes out in few system calls, small enough for hundreds of connections at once.
        private const int PieceBytes = 128 * 1024;

        /// <summary>Fails with <see cref="TimeoutException"/> when a piece does not go out within <paramref name="sendTimeLimit"/>.</summary>
        public static async Task WriteAsync(Socket socket, Response response, TimeSpan sendTimeLimit)
        {
            using var stalled = new CancellationTokenSource();
            if (response.BodyFile is not { Length: > 0 } file)
            {
                await SendAsync(socket, response.ToBinary(), sendTimeLimit, stalled);
                return;
            }
            // Opened before the head goes out: a file that has gone since the handler saw it gets no answer at all.
            using var handle = File.OpenHandle(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            await SendAsync(socket, response.ToBinary(), sendTimeLimit, stalled);
            var buffer = ArrayPool<byte>.Shared.Rent(PieceBytes);
            try
            {
                var end = file.Offset + file.Length;
                for (var at = file.Offset; at < end;)
                {
                    // Read in place: a piece mostly comes from the page cache, where a hop to another thread costs more than the read.
                    var read = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(PieceBytes, end - at)), at);
                    if (read == 0)
                    {
                        throw new IOException($"{file.Path} ended {end - at} bytes before the length sent");
                    }
                    await SendAsync(socket, buffer.AsMemory(0, read), sendTimeLimit, stalled);
                    at += read;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private static async Task SendAsync(Socket socket, ReadOnlyMemory<byte> bytes, TimeSpan sendTimeLimit, CancellationTokenSource stalled)
        {
            stalled.CancelAfter(sendTimeLimit);
            try
            {
                await socket.SendAsync(bytes, SocketFlags.None, stalled.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"the peer took nothing for {sendTimeLimit.TotalSeconds:0.#} s");
            }
        }
    }
}
