/*
 * Checks how InboxEndpoint picks its listening address and who controls its server's lifetime. Add
 * puts the endpoint and a Dispatcher on one root and adds it to the host, after which the server
 * can be inspected without a frame being run. The Dispatcher's queue is static, so it is reset
 * before and after each test.
 */
using System.Net;
using System.Net.Sockets;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

/// <summary>The inbox's address and who starts and stops its server.</summary>
[Collection(DispatcherQueue.Name)]
public sealed class InboxSetupTests : IDisposable
{
    private readonly HeadlessHost headless = new();

    public InboxSetupTests() => Dispatcher.Reset();

    public void Dispose()
    {
        headless.Dispose();
        Dispatcher.Reset();
    }

    private InboxEndpoint Add(InboxEndpoint inbox)
    {
        var root = new SceneObject("Arena");
        root.AddComponent<Dispatcher>();
        root.AddComponent(inbox);
        headless.Add(root);
        return inbox;
    }

    [Fact]
    public void By_default_it_listens_on_every_interface_so_phones_reach_it()
    {
        var inbox = Add(new InboxEndpoint { port = 0 });

        Assert.Equal(IPAddress.Any, inbox.Server!.LocalEndpoint.Address);
        inbox.Server.Stop();
    }

    [Fact]
    public void An_address_that_is_no_ip_address_is_refused_with_its_value()
    {
        var inbox = Add(new InboxEndpoint { port = 0, listenAddress = "phones" });

        Assert.Null(inbox.Server);
        Assert.Contains(headless.Log.Lines, l => l.Message.Contains("listenAddress 'phones' is not an IP address", StringComparison.Ordinal));
    }

    [Fact]
    public void An_endpoint_started_by_its_owner_is_left_to_it_and_still_frees_its_port_when_destroyed()
    {
        var inbox = Add(new InboxEndpoint { port = 0, listenAddress = "127.0.0.1", StartStopAutomatically = false });
        Assert.False(inbox.Server!.IsRunning);
        inbox.Server.Start();
        // Port 0 asks the system for a free port, so the real number is known only once the server
        // has started.
        var port = inbox.BoundPort;

        inbox.SceneObject.SetActive(false);
        Assert.True(inbox.Server.IsRunning);
        headless.Host.Destroy(inbox.SceneObject);
        headless.Step();

        Assert.False(inbox.Server.IsRunning);
        var again = new TcpListener(IPAddress.Loopback, port);
        // Binding the same port throws if the destroyed endpoint still holds it, so this call is
        // itself a check.
        again.Start();
        again.Stop();
    }
}
