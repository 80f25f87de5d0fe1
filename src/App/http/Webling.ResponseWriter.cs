using System.Buffers;
using System.Net.Sockets;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Writes one response without holding a thread while the peer takes it: the head and in-memory
    /// body in one write, then a file body by the kernel's sendfile (<see cref="KernelFileSend"/>).
    /// When the socket's buffer is full, one small piece goes through memory with the runtime's send,
    /// which waits for room without a thread and under the send time limit; the kernel then carries on.
    /// Where the kernel refuses the file, all of it goes in fixed pieces read from disk, so memory per
    /// connection stays small whatever the file's size.
    /// </summary>
    internal static class ResponseWriter
    {
        // Large enough that a film goes out in few system calls, small enough for hundreds of connections at once.
        private const int PieceBytes = 128 * 1024;

        // What goes through memory while waiting for room: the wake-up comes with far more room than this, which sendfile fills.
        private const int WaitPieceBytes = 16 * 1024;

        /// <summary>
        /// Fails with <see cref="TimeoutException"/> when the peer takes nothing for <paramref name="sendTimeLimit"/>
        /// (each wait for room has the whole limit), with <see cref="IOException"/> when the file ends early or the peer is gone.
        /// </summary>
        public static async Task WriteAsync(Socket socket, Response response, TimeSpan sendTimeLimit)
        {
            using var stalled = new WaitLimit(sendTimeLimit);
            if (response.BodyFile is not { Length: > 0 } file)
            {
                await SendAsync(socket, response.ToBinary(), stalled);
                return;
            }
            // Opened before the head goes out: a file that has gone since the handler saw it gets no answer at all.
            using var handle = File.OpenHandle(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            await SendAsync(socket, response.ToBinary(), stalled);
            var end = file.Offset + file.Length;
            var kernel = true;
            byte[]? buffer = null;
            try
            {
                for (var at = file.Offset; at < end;)
                {
                    var outcome = kernel ? KernelFileSend.Send(socket, handle, ref at, end - at) : KernelFileSend.Outcome.Refused;
                    if (outcome == KernelFileSend.Outcome.Sent)
                    {
                        continue;
                    }
                    if (outcome == KernelFileSend.Outcome.FileEnded)
                    {
                        throw FileEnded(file, end - at);
                    }
                    kernel = outcome == KernelFileSend.Outcome.SocketFull;
                    buffer ??= ArrayPool<byte>.Shared.Rent(PieceBytes);
                    // Read in place: a piece mostly comes from the page cache, where a hop to another thread costs more than the read.
                    var read = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(kernel ? WaitPieceBytes : PieceBytes, end - at)), at);
                    if (read == 0)
                    {
                        throw FileEnded(file, end - at);
                    }
                    await SendAsync(socket, buffer.AsMemory(0, read), stalled);
                    at += read;
                }
            }
            finally
            {
                if (buffer != null)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }

        private static IOException FileEnded(FileSlice file, long missing) =>
            new($"{file.Path} ended {missing} bytes before the length sent");

        private static async Task SendAsync(Socket socket, ReadOnlyMemory<byte> bytes, WaitLimit stalled)
        {
            try
            {
                await stalled.WithinEach(socket.SendAsync(bytes, SocketFlags.None, stalled.Token));
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"the peer took nothing for {stalled.Limit.TotalSeconds:0.#} s");
            }
        }
    }
}
