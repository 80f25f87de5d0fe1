using System.Diagnostics;
using System.Net;
using System.Text;

namespace Cinesky.App.Tests.Http;

/// <summary>A running server on a free loopback port whose handler echoes what it parsed.</summary>
public sealed class TestServer : IDisposable
{
    public TestServer(Webling.Server.RequestHandler? handler = null, TimeSpan? timeLimit = null)
    {
        Server = new Webling.Server(IPAddress.Loopback, 0)
        {
            requestHandler = handler ?? Echo,
            WorkerIdleLifetime = TimeSpan.FromMilliseconds(200),
        };
        if (timeLimit != null)
        {
            Server.requestTimeLimit = timeLimit.Value;
        }
        Server.Start();
    }

    public Webling.Server Server { get; }
    public int Port => Server.LocalEndpoint.Port;

    /// <summary>"METHOD URL", one "name=value" line per header in order, then "body:" and the body.</summary>
    public static Webling.Response Echo(Webling.Request request)
    {
        var text = new StringBuilder($"{request.Method} {request.Url}\n");
        foreach (var (name, value) in request.Headers)
        {
            text.Append(name).Append('=').Append(value).Append('\n');
        }
        text.Append("body:").Append(request.Body);
        var response = new Webling.Response(Webling.StatusCode.OK) { Body = Encoding.UTF8.GetBytes(text.ToString()) };
        response.Headers.Add("Connection", "Closed");
        return response;
    }

    /// <summary>A plain GET must still be answered: what came before did not hurt the server.</summary>
    public void AssertStillAnswers()
    {
        var answer = RawHttp.SendText(Port, "GET /alive HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 OK", answer);
        Assert.EndsWith("GET /alive\nHost=x\nbody:", answer);
    }

    public void Dispose()
    {
        if (Server.IsRunning)
        {
            Server.Stop();
        }
    }
}

/// <summary>The threads alive in this process by the name they carry.</summary>
public static class Threads
{
    /// <summary>Those named <paramref name="name"/>; the system keeps the first 15 bytes of a name.</summary>
    public static int Named(string name) =>
        Directory.GetDirectories("/proc/self/task").Count(task =>
        {
            try
            {
                return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name[..Math.Min(15, name.Length)];
            }
            catch (IOException)
            {
                return false; // the thread ended while we looked
            }
        });
}

/// <summary>The connection workers alive in this process, by the name their threads carry.</summary>
public static class ConnectionWorkers
{
    public static int Count() => Threads.Named("Webling connection");

    /// <summary>Waits (in real time; these are real threads) until the condition holds.</summary>
    public static bool Within(TimeSpan time, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > time)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }
}
