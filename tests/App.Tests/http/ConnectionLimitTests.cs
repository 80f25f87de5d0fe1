using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// A flood of connections ended the accept loop on "too many open files", after which the runtime
/// aborted the process; heads parked unfinished held memory without bound. The server now caps its
/// connections, waits out a lack of descriptors and bounds what all connections buffer together.
/// Measures the process's memory, so it runs alone.
/// </summary>
[Collection(nameof(ProcessWideState))]
public class ConnectionLimitTests
{
    [Fact]
    public void Under_a_low_descriptor_limit_a_flood_of_connections_leaves_the_server_answering()
    {
        using var host = WeblingHostProcess.Start(descriptorLimit: 128);
        Assert.StartsWith("alive /before", host.Get("/before"));

        // Far more than the process may open: the server keeps what its cap allows and closes the rest at once.
        var flood = Enumerable.Range(0, 300).Select(_ => RawHttp.Connect(host.Port)).ToList();
        try
        {
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => flood.Count(Closed) >= 300 - 128 / 4),
                flood.Count(Closed) + " connections closed:\n" + host.Output);
            Assert.False(host.HasExited, "the server ended:\n" + host.Output);
        }
        finally
        {
            flood.ForEach(c => c.Dispose());
        }

        // The flood's connections leave the cap as the server sees them close, so the first try may
        // still find it full and be closed at once; the server must answer again soon after.
        var after = "";
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => (after = host.TryGet("/after")).StartsWith("alive /after", StringComparison.Ordinal)),
            $"the server did not answer again (last answer '{after}'):\n" + host.Output);
        Assert.False(host.HasExited, "the server ended:\n" + host.Output);
    }

    /// <summary>Whether the server has closed this connection (a read at once sees its end).</summary>
    private static bool Closed(TcpClient client)
    {
        try
        {
            return client.Client.Poll(0, SelectMode.SelectRead) && client.Client.Receive(new byte[1], SocketFlags.Peek) == 0;
        }
        catch (SocketException)
        {
            return true; // reset
        }
    }

    [Fact]
    public void Connections_past_the_cap_are_closed_at_once_and_those_within_it_are_kept()
    {
        using var server = new TestServer(TestServer.Echo, TimeSpan.FromSeconds(60));
        server.Server.maxConnections = 8;
        var kept = Enumerable.Range(0, 8).Select(_ => RawHttp.Connect(server.Port)).ToList();
        try
        {
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 8), "connections never taken");
            for (var i = 0; i < 5; i++)
            {
                using var extra = RawHttp.Connect(server.Port);
                // Without the cap this read waits for the client's own timeout and fails.
                Assert.Empty(RawHttp.ReadToEnd(extra));
            }
            Assert.Equal(8, server.Server.OpenConnections);
        }
        finally
        {
            kept.ForEach(c => c.Dispose());
        }

        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 0), "closed connections still counted");
        server.AssertStillAnswers();
    }

    [Fact]
    public void Two_thousand_parked_heads_hold_no_more_than_the_buffer_budget_and_give_it_back()
    {
        const int Parked = 2000;
        var head = Encoding.ASCII.GetBytes("GET /parked HTTP/1.1\r\nPad: " + new string('p', 60 * 1024));
        using var server = new TestServer(TestServer.Echo, TimeSpan.FromSeconds(120));
        server.Server.maxConnections = Parked + 1;
        var budget = server.Server.bufferBudget.LimitBytes;
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var parked = new List<TcpClient>();
        try
        {
            for (var i = 0; i < Parked; i++)
            {
                var client = RawHttp.Connect(server.Port);
                client.GetStream().Write(head);
                parked.Add(client);
            }
            // Every head has either been taken into a buffer or refused for want of room.
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(60), () => Settled(server)),
                $"{server.Server.OpenConnections} open, {server.Server.bufferBudget.HeldBytes} bytes held");
            Assert.True(server.Server.bufferBudget.HeldBytes <= budget, server.Server.bufferBudget.HeldBytes + " bytes held");
            // What the parked heads hold stays while they are parked; what the earlier tests' last threads still
            // hold on a busy machine passes: the growth is measured again for a while until it is within bounds.
            var whileParked = 0L;
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(20), () => (whileParked = GC.GetTotalMemory(forceFullCollection: true)) - before < budget + (16 << 20)),
                $"managed memory grew by {(whileParked - before) >> 20} MiB with heads parked");
        }
        finally
        {
            parked.ForEach(c => c.Dispose());
        }

        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(30), () => server.Server.OpenConnections == 0), server.Server.OpenConnections + " still open");
        Assert.Equal(0, server.Server.bufferBudget.HeldBytes);
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(20), () => GC.GetTotalMemory(forceFullCollection: true) - before < 8 << 20), "the buffers were not given back");
        server.AssertStillAnswers();
    }

    /// <summary>The server has read what the parked heads sent: what it holds and keeps open no longer changes.</summary>
    private static bool Settled(TestServer server)
    {
        var (open, held) = (server.Server.OpenConnections, server.Server.bufferBudget.HeldBytes);
        Thread.Sleep(500);
        return server.Server.OpenConnections == open && server.Server.bufferBudget.HeldBytes == held;
    }

    /// <summary>The server of tools/Cinesky.WeblingHost in a child process, started under prlimit.</summary>
    private sealed class WeblingHostProcess : IDisposable
    {
        private readonly Process process;
        private readonly ConcurrentQueue<string> lines = new();

        private WeblingHostProcess(Process process)
        {
            this.process = process;
        }

        public int Port { get; private set; }

        public bool HasExited => process.HasExited;

        public IReadOnlyList<string> Lines => lines.ToArray();

        public string Output => string.Join("\n", lines);

        public static WeblingHostProcess Start(int descriptorLimit)
        {
            var start = new ProcessStartInfo("prlimit")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in new[]
            {
                $"--nofile={descriptorLimit}:{descriptorLimit}", "--",
                Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                typeof(WeblingHost.Program).Assembly.Location,
            })
            {
                start.ArgumentList.Add(argument);
            }
            var host = new WeblingHostProcess(Process.Start(start)!);
            host.process.OutputDataReceived += (_, e) => host.Add(e.Data);
            host.process.ErrorDataReceived += (_, e) => host.Add(e.Data);
            host.process.BeginOutputReadLine();
            host.process.BeginErrorReadLine();
            Assert.True(host.WaitForLine(line => line.StartsWith("port ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                "the host never said its port:\n" + host.Output);
            host.Port = int.Parse(host.Lines.First(line => line.StartsWith("port ", StringComparison.Ordinal))["port ".Length..],
                System.Globalization.CultureInfo.InvariantCulture);
            return host;
        }

        public string Get(string path) => RawHttp.SendText(Port, $"GET {path} HTTP/1.1\r\n\r\n").Split("\r\n\r\n").Last();

        /// <summary>The answer's body, or empty when the connection was closed or reset unanswered.</summary>
        public string TryGet(string path)
        {
            try
            {
                return Get(path);
            }
            catch (IOException)
            {
                return "";
            }
            catch (SocketException)
            {
                return "";
            }
        }

        public bool WaitForLine(Func<string, bool> condition, TimeSpan time) =>
            ConnectionWorkers.Within(time, () => lines.Any(condition));

        private void Add(string? line)
        {
            if (line != null)
            {
                lines.Enqueue(line);
            }
        }

        public void Dispose()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(10_000))
                {
                    process.Kill();
                }
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            process.Dispose();
        }
    }
}
