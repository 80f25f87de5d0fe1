using System.Text;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// Every socket held a thread of its own while its request arrived: 5,000 slow sockets made 5,012
/// threads. Heads are now read without a thread, so many slow sockets cost a bounded number of
/// threads and a normal request is still answered. Counts the process's threads, so it runs alone.
/// </summary>
[Collection(nameof(ProcessWideState))]
public class ThreadPerSlowSocketTests
{
    private const int SlowSockets = 2000;

    [Fact]
    public void Two_thousand_slow_sockets_cost_a_bounded_number_of_threads_and_all_get_answered()
    {
        using var server = new TestServer(TestServer.Echo, TimeSpan.FromSeconds(60));
        server.Server.maxConnections = SlowSockets + 1;
        var threadsBefore = ProcessThreads();
        var slow = new List<System.Net.Sockets.TcpClient>();
        try
        {
            for (var i = 0; i < SlowSockets; i++)
            {
                var client = RawHttp.Connect(server.Port);
                client.GetStream().Write(Encoding.ASCII.GetBytes($"GET /slow{i} HTTP/1.1\r\nHost: x"));
                slow.Add(client);
            }
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => server.Server.OpenConnections == SlowSockets),
                server.Server.OpenConnections + " connections taken");
            var threadsWhileSlow = ProcessThreads();

            server.AssertStillAnswers();

            Assert.True(threadsWhileSlow - threadsBefore < 50, $"threads before {threadsBefore}, with {SlowSockets} slow sockets {threadsWhileSlow}");
            foreach (var client in slow)
            {
                client.GetStream().Write("\r\n\r\n"u8);
            }
            for (var i = 0; i < SlowSockets; i++)
            {
                Assert.EndsWith($"GET /slow{i}\nHost=x\nbody:", Encoding.UTF8.GetString(RawHttp.ReadToEnd(slow[i])));
            }
            Assert.True(ProcessThreads() - threadsBefore < WorkersAndPool, $"threads before {threadsBefore}, while answering {ProcessThreads()}");
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => ConnectionWorkers.Count() == 0), "idle workers never ended");
        }
        finally
        {
            slow.ForEach(c => c.Dispose());
        }
    }

    // The server's connection workers at most, and room for the runtime's own pool threads.
    private const int WorkersAndPool = 64 + 50;

    /// <summary>The process's thread count as the system reports it.</summary>
    private static int ProcessThreads() =>
        int.Parse(File.ReadLines("/proc/self/status").First(line => line.StartsWith("Threads:", StringComparison.Ordinal))["Threads:".Length..].Trim(),
            System.Globalization.CultureInfo.InvariantCulture);
}
