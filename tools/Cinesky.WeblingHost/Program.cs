using System.Globalization;
using System.Net;
using System.Text;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.WeblingHost;

/// <summary>
/// The embedded HTTP server in a process of its own, for runs under limits that must not touch the
/// caller (a low descriptor limit set with prlimit, say). Listens on a free loopback port, prints
/// "port N", answers every request with 200 and "alive URL", and logs to the console; ends when
/// its standard input closes.
/// </summary>
public static class Program
{
    public static void Main()
    {
        Log.AddSink(new ConsoleLogSink());
        var server = new Webling.Server(IPAddress.Loopback, 0) { requestHandler = Alive };
        server.Start();
        Console.WriteLine("port " + server.LocalEndpoint.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        while (Console.In.ReadLine() != null)
        {
        }
        server.Stop();
    }

    private static Webling.Response Alive(Webling.Request request)
    {
        var response = new Webling.Response(Webling.StatusCode.OK) { Body = Encoding.UTF8.GetBytes("alive " + request.Url) };
        response.Headers.Add(Webling.Header.Connection, "Closed");
        return response;
    }
}
