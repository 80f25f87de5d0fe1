using System.Net;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Receives the messages phones post: owns an embedded server on <see cref="port"/>, answers every
/// POST at once with 200 and "Access-Control-Allow-Origin: *" (so a page from another port may
/// post), and raises <see cref="postRequestHandler"/> with the URL and body on the main thread,
/// through the <see cref="Dispatcher"/>. A post is refused, with the same header and nothing
/// raised, when <see cref="maxQueuedPosts"/> already wait for the main thread (503) or when the
/// owner's <see cref="Refusal"/> names a reason (409, the reason as the body). Any other method
/// gets 500 and raises nothing.
/// </summary>
public sealed class InboxEndpoint : Component
{
    public const string AllowOriginHeader = "Access-Control-Allow-Origin";

    public Webling.Server? Server { get; private set; }

    /// <summary>Raised on the main thread for each accepted post, with its URL and body.</summary>
    public readonly PostRequestHandler postRequestHandler = new();

    public int port = 1234;

    /// <summary>
    /// Actions waiting for the main thread (one runs a frame) past which a post is refused: a second
    /// of play at 60 frames a second, so a flood delays a phone's command by a second at most.
    /// </summary>
    public int maxQueuedPosts = 60;

    /// <summary>
    /// The owner's reason to refuse a post's body now (answered 409 with the reason), or null to take
    /// it. Thread: called on the server's connection workers; it must only read what is safe to read there.
    /// </summary>
    public Func<string, string?>? Refusal { get; set; }
    public bool StartStopAutomatically = true;

    /// <summary>The address to listen on: all IPv4 interfaces, so phones on the network reach it.</summary>
    public string listenAddress = "0.0.0.0";

    /// <summary>The port it listens on: <see cref="port"/>, or the one the system chose for port 0.</summary>
    public int BoundPort => Server is { IsRunning: true } server ? server.LocalEndpoint.Port : port;

    protected override void OnEnabled()
    {
        if (Server == null)
        {
            var address = IPAddress.TryParse(listenAddress, out var parsed) ? parsed
                : throw new InvalidOperationException($"InboxEndpoint on '{SceneObject.Path}': listenAddress '{listenAddress}' is not an IP address.");
            // The handler only queues the post for the main thread: the answer needs no worker thread.
            Server = new Webling.Server(address, port) { handlerIsQuick = true };
        }
        Server.requestHandler = OnRequest;
        if (StartStopAutomatically && !Server.IsRunning)
        {
            Server.Start();
        }
    }

    protected override void OnDisabled()
    {
        if (StartStopAutomatically && Server is { IsRunning: true })
        {
            Server.Stop();
        }
    }

    protected override void OnDestroyed()
    {
        if (Server is { IsRunning: true })
        {
            Server.Stop();
        }
    }

    /// <summary>The server's handler; runs on its connection workers.</summary>
    public Webling.Response OnRequest(Webling.Request request)
    {
        if (request.Method.ToUpperInvariant() != "POST")
        {
            return new Webling.Response(Webling.StatusCode.ERROR);
        }
        var (url, body) = (request.Url, request.Body);
        if (Refusal?.Invoke(body) is { } reason)
        {
            return OpenToAnyOrigin(Webling.StatusCode.CONFLICT, reason);
        }
        if (!Dispatcher.TryInvoke(() => postRequestHandler.Invoke(url, body), maxQueuedPosts))
        {
            return OpenToAnyOrigin(Webling.StatusCode.SERVICE_UNAVAILABLE, "");
        }
        return OpenToAnyOrigin(Webling.StatusCode.OK, "");
    }

    /// <summary>An answer a page from another port may read.</summary>
    private static Webling.Response OpenToAnyOrigin(Webling.StatusCode status, string body)
    {
        var response = new Webling.Response(status) { Body = System.Text.Encoding.UTF8.GetBytes(body) };
        response.Headers.Add(AllowOriginHeader, "*");
        return response;
    }

    /// <summary>The post event: listeners get the URL and the body, in the order they were added; one that fails is logged.</summary>
    public sealed class PostRequestHandler
    {
        private readonly List<Action<string, string>> listeners = [];

        public int ListenerCount => listeners.Count;

        public void AddListener(Action<string, string> listener) => listeners.Add(listener);

        public void RemoveListener(Action<string, string> listener) => listeners.Remove(listener);

        public void Invoke(string url, string body)
        {
            foreach (var listener in listeners.ToArray())
            {
                try
                {
                    listener(url, body);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Inbox: a post listener failed");
                }
            }
        }
    }
}
