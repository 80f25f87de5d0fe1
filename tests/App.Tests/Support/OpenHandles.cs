using System.Globalization;

namespace Cinesky.App.Tests;

/// <summary>What this process holds open, as Linux shows it under /proc.</summary>
public static class OpenHandles
{
    // Socket states in /proc/net/tcp: gone but its descriptor not yet reused, and listening.
    private const string ClosedState = "07";
    private const string ListenState = "0A";

    /// <summary>Whether one of this process's descriptors is the file at <paramref name="path"/>.</summary>
    public static bool HoldsFile(string path)
    {
        var full = Path.GetFullPath(path);
        return Descriptors().Any(target => target == full);
    }

    /// <summary>Open client ends of connections to <paramref name="port"/> on loopback.</summary>
    public static int ConnectionsTo(int port) => OpenSockets().Count(s => s.Remote == port);

    /// <summary>Open server ends of connections that a server on <paramref name="port"/> accepted.</summary>
    public static int AcceptedOn(int port) => OpenSockets().Count(s => s.Local == port);

    /// <summary>This process's TCP sockets that are connected or closing, by local and remote port.</summary>
    private static List<(int Local, int Remote)> OpenSockets()
    {
        var ours = Descriptors().Where(t => t.StartsWith("socket:[", StringComparison.Ordinal))
            .Select(t => t["socket:[".Length..^1]).ToHashSet();
        return new[] { "/proc/net/tcp", "/proc/net/tcp6" }
            .Where(File.Exists)
            .SelectMany(table => File.ReadLines(table).Skip(1))
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f[3] != ClosedState && f[3] != ListenState && ours.Contains(f[9]))
            .Select(f => (PortOf(f[1]), PortOf(f[2])))
            .ToList();
    }

    private static int PortOf(string address) =>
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
