using System.Globalization;

namespace Cinesky.App.Tests;

/// <summary>What this process holds open, as Linux shows it under /proc.</summary>
public static class OpenHandles
{
    /// <summary>Whether one of this process's descriptors is the file at <paramref name="path"/>.</summary>
    public static bool HoldsFile(string path)
    {
        var full = Path.GetFullPath(path);
        return Descriptors().Any(target => target == full);
    }

    /// <summary>
    /// The TCP sockets of this process whose far end is <paramref name="port"/> on loopback and
    /// that are not yet closed on our side: the client ends of connections to a local server.
    /// </summary>
    public static int ConnectionsTo(int port)
    {
        var ours = Descriptors().Where(t => t.StartsWith("socket:[", StringComparison.Ordinal))
            .Select(t => t["socket:[".Length..^1]).ToHashSet();
        return new[] { "/proc/net/tcp", "/proc/net/tcp6" }
            .Where(File.Exists)
            .SelectMany(table => File.ReadLines(table).Skip(1))
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(f => RemotePort(f[2]) == port && f[3] != ClosedState && ours.Contains(f[9]));
    }

    // TCP_CLOSE: a socket that is gone but whose descriptor has not been reused yet.
    private const string ClosedState = "07";

    private static int RemotePort(string address) =>
        int.Parse(address[(address.LastIndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static IEnumerable<string> Descriptors()
    {
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            string? target;
            try
            {
                target = new FileInfo(fd).LinkTarget;
            }
            catch (IOException)
            {
                continue; // closed between the listing and the look
            }
            if (target != null)
            {
                yield return target;
            }
        }
    }
}
