using System.Runtime.InteropServices;

namespace Cinesky.TestSupport;

/// <summary>
/// Runs code on a thread of its own that has lost the powers to read past file permissions
/// (CAP_DAC_OVERRIDE, CAP_DAC_READ_SEARCH): so a folder without read permission is unreadable
/// there even when the tests run as root. Capabilities belong to a thread, so nothing else changes.
/// </summary>
public static class WithoutReadOverride
{
    private const uint CapabilityVersion3 = 0x20080522;
    private const uint ReadOverrides = (1u << 1) | (1u << 2);

    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var header = new Header { Version = CapabilityVersion3 };
                var data = new Data[2];
                if (capget(ref header, data) != 0)
                {
                    throw new InvalidOperationException("capget failed: " + Marshal.GetLastPInvokeError());
                }
                data[0].Effective &= ~ReadOverrides;
                if (capset(ref header, data) != 0)
                {
                    throw new InvalidOperationException("capset failed: " + Marshal.GetLastPInvokeError());
                }
                result = work();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        return failure == null ? result : throw new InvalidOperationException("The work without read override failed.", failure);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Data
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int capget(ref Header header, [In, Out] Data[] data);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(ref Header header, [In] Data[] data);
}
