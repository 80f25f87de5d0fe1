/*
 * Runs one nginx child process for the life of the object. Start picks a port, writes nginx.conf
 * into the caller's folder, launches the process and returns once a connection succeeds, so
 * BaseUrl is usable at once. The content served is whatever lies in www below that folder. Dispose
 * kills the process but leaves the folder to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cinesky.Bench;

/// <summary>nginx from the system, in the foreground, on a free loopback port, with every path below a scratch folder.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process process;

    private Nginx(Process process, int port)
    {
        this.process = process;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    public static Nginx Start(string root)
    {
        var port = FreePort();
        // Started as root, nginx would by default run its workers as an unprivileged user, which
        // may be unable to read the scratch folder.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        var config = Path.Combine(root, "nginx.conf");
        // With "daemon off" the started process stays the nginx master, so HasExited and Kill act
        // on the server itself.
        File.WriteAllText(config, $$"""
            {{user}}daemon off;
            worker_processes 1;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log off;
                sendfile on;
                client_body_temp_path {{root}}/tmp;
                proxy_temp_path {{root}}/tmp;
                fastcgi_temp_path {{root}}/tmp;
                uwsgi_temp_path {{root}}/tmp;
                scgi_temp_path {{root}}/tmp;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}}/www;
                }
            }
            """);
        var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
        foreach (var argument in new[] { "-p", root, "-c", config, "-e", Path.Combine(root, "error.log") })
        {
            start.ArgumentList.Add(argument);
        }
        var nginx = new Nginx(Process.Start(start) ?? throw new InvalidOperationException("nginx did not start."), port);
        nginx.WaitUntilListening(port);
        return nginx;
    }

    private void WaitUntilListening(int port)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each probe, so a rejected config fails at once with nginx's own
            // message instead of after 10 s.
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx exited: " + process.StandardError.ReadToEnd());
            }
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx did not listen within 10 s.");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; stopping the listener releases the number for nginx to
        // bind.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The workers are children of the master, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
