using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Hands bytes of an open file to a socket with the kernel's sendfile: the page cache goes to the
    /// socket without a trip through the process's memory. The socket must be non-blocking (it is once
    /// the runtime has read from it asynchronously), so a call never waits: it takes what the socket's
    /// buffer has room for and says so.
    /// </summary>
    internal static class KernelFileSend
    {
        public enum Outcome
        {
            /// <summary>Some bytes went; the offset moved past them.</summary>
            Sent,

            /// <summary>The socket's buffer is full: wait for room, then call again.</summary>
            SocketFull,

            /// <summary>The file has no byte at the offset any more (it shrank).</summary>
            FileEnded,

            /// <summary>The kernel cannot send between this file and this socket: copy through memory instead.</summary>
            Refused,
        }

        private const int EINTR = 4;
        private const int EAGAIN = 11;
        private const int EINVAL = 22;
        private const int ENOSYS = 38;
        private const int EOPNOTSUPP = 95;

        // A larger count is cut by the kernel anyway (to the socket's room and about 2 GiB).
        private const long MaxCount = 1L << 30;

        /// <summary>
        /// One sendfile call of up to <paramref name="count"/> bytes from <paramref name="offset"/>, which
        /// moves past what went. Fails with <see cref="IOException"/> when the peer is gone (EPIPE, ECONNRESET).
        /// </summary>
        public static Outcome Send(Socket socket, SafeFileHandle file, ref long offset, long count)
        {
            if (!OperatingSystem.IsLinux())
            {
                return Outcome.Refused;
            }
            var socketHeld = false;
            var fileHeld = false;
            var socketHandle = socket.SafeHandle;
            // The raw descriptors stay valid while the handles are held.
            socketHandle.DangerousAddRef(ref socketHeld);
            file.DangerousAddRef(ref fileHeld);
            try
            {
                while (true)
                {
                    var sent = sendfile((int)socketHandle.DangerousGetHandle(), (int)file.DangerousGetHandle(), ref offset, (nuint)Math.Min(count, MaxCount));
                    if (sent > 0)
                    {
                        return Outcome.Sent;
                    }
                    if (sent == 0)
                    {
                        return Outcome.FileEnded;
                    }
                    var error = Marshal.GetLastPInvokeError();
                    switch (error)
                    {
                        case EINTR:
                            continue;
                        case EAGAIN:
                            return Outcome.SocketFull;
                        case EINVAL or ENOSYS or EOPNOTSUPP:
                            return Outcome.Refused;
                        default:
                            throw new IOException($"sending the file failed: {Marshal.GetPInvokeErrorMessage(error)} (errno {error})", error);
                    }
                }
            }
            finally
            {
                if (fileHeld)
                {
                    file.DangerousRelease();
                }
                if (socketHeld)
                {
                    socketHandle.DangerousRelease();
                }
            }
        }

        [DllImport("libc", SetLastError = true)]
        private static extern nint sendfile(int outFd, int inFd, ref long offset, nuint count);
    }
}
