/*
 * Stands in for the QR-code host with a local TcpListener and checks the first line of the request
 * that the lobby sends to it. The listener has to start before the rig is built, because its port
 * goes into the host address the scene is given.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App.Tests.Arena;

/// <summary>The lobby's QR code: an image of the join address, asked of the QR-code host the scene names.</summary>
[Collection(DispatcherQueue.Name)]
public sealed class JoinCodeTests : IDisposable
{
    private readonly TcpListener qrHost = new(IPAddress.Loopback, 0);
    private readonly ArenaRig rig;

    public JoinCodeTests()
    {
        qrHost.Start();
        rig = new ArenaRig(qrCodeHost: $"http://127.0.0.1:{((IPEndPoint)qrHost.LocalEndpoint).Port}/");
    }

    public void Dispose()
    {
        rig.Dispose();
        qrHost.Stop();
    }

    [Fact]
    public async Task The_qr_image_is_asked_of_the_scenes_host_for_the_escaped_join_address()
    {
        // Accepting a client blocks, so it runs on a worker while this thread steps the frames in
        // which the request is made.
        var asked = Task.Run(RequestLine);
        var limit = Stopwatch.StartNew();
        while (!asked.IsCompleted)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), "no request for the QR image");
            rig.Headless.Step();
            Thread.Sleep(1);
        }

        Assert.Equal($"GET {GameManager.QrCodePath}{GameManager.QrCodeQuery}{Uri.EscapeDataString(rig.Game.JoinAddress)} HTTP/1.1", await asked);
    }

    private string RequestLine()
    {
        using var client = qrHost.AcceptTcpClient();
        using var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
        return reader.ReadLine() ?? "";
    }
}
