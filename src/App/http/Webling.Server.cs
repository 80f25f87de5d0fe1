using System.Net;
using System.Net.Sockets;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Listens on one address and port. An accept-loop thread per <see cref="Start"/> hands each
    /// connection to a worker thread of its own (<see cref="WorkerThreads"/>), which reads one
    /// request, calls the handler, writes its response in one write and closes the connection.
    /// Nothing a peer sends can end the accept loop or the process: every worker catches every exception.
    /// </summary>
    public sealed class Server
    {
        public delegate Response? RequestHandler(Request request);

        // What a closing worker reads and drops at most; a peer that keeps sending is then reset.
        private const int DrainLimitBytes = 64 * 1024;

        private readonly TcpListener listener;
        private readonly WorkerThreads workers;
        private readonly object monitor = new();
        private bool isServerRunning;

        /// <summary>The one handler; the owner may replace it at any time.</summary>
        public RequestHandler? requestHandler;

        /// <summary>How long a connection may take to deliver its whole request before it is closed unanswered.</summary>
        public TimeSpan requestTimeLimit = TimeSpan.FromSeconds(10);

        /// <summary>Requests larger than this (head and body) are closed unanswered.</summary>
        public int maxRequestBytes = 64 * 1024;

        /// <summary>A server on all IPv4 interfaces.</summary>
        public Server(int port)
            : this(IPAddress.Any, port)
        {
        }

        public Server(IPAddress address, int port)
        {
            listener = new TcpListener(address, port);
            workers = new WorkerThreads(Serve, "Webling connection");
        }

        /// <summary>The bound address; with port 0 the port the system chose, once started.</summary>
        public IPEndPoint LocalEndpoint => (IPEndPoint)listener.LocalEndpoint;

        /// <summary>Connections being served right now (read, answered or waited on).</summary>
        public int OpenConnections => workers.Busy;

        /// <summary>How long a connection worker that is done waits for the next connection before its thread ends.</summary>
        public TimeSpan WorkerIdleLifetime
        {
            get => workers.IdleLifetime;
            set => workers.IdleLifetime = value;
        }

        public bool IsRunning
        {
            get
            {
                lock (monitor)
                {
                    return isServerRunning;
                }
            }
            private set
            {
                lock (monitor)
                {
                    isServerRunning = value;
                }
            }
        }

        /// <summary>Starts listening and the accept loop; fails with "Server already running!" when running.</summary>
        public void Start()
        {
            Log.Info("Server Start!");
            lock (monitor)
            {
                if (IsRunning)
                {
                    throw new InvalidOperationException("Server already running!");
                }
                IsRunning = true;
            }
            listener.Start();
            // The loop keeps the socket of this start, so after a Stop it can never accept on a later one.
            new Thread(AcceptLoop) { IsBackground = true, Name = "Webling accept" }.Start(listener.Server);
        }

        /// <summary>Stops listening; fails with "Server not running!" when stopped. Requests being served finish.</summary>
        public void Stop()
        {
            Log.Info("Server Stop!");
            lock (monitor)
            {
                if (!IsRunning)
                {
                    throw new InvalidOperationException("Server not running!");
                }
                listener.Stop();
                IsRunning = false;
            }
        }

        /// <summary>Serves one accepted connection: one request, at most one response. The caller closes it.</summary>
        public void HandleConnection(Socket client)
        {
            var bytes = RequestReader.Read(client, requestTimeLimit, maxRequestBytes);
            if (bytes == null)
            {
                return;
            }
            var request = Request.TryParse(Encoding.UTF8.GetString(bytes));
            var handler = requestHandler;
            if (request == null || handler == null)
            {
                return;
            }
            var response = handler(request);
            if (response != null)
            {
                client.Send(response.ToBinary());
            }
        }

        private void AcceptLoop(object? state)
        {
            var socket = (Socket)state!;
            try
            {
                while (true)
                {
                    var client = socket.Accept();
                    try
                    {
                        workers.Serve(client);
                    }
                    catch (OutOfMemoryException)
                    {
                        // No thread could be made for it: this connection goes unanswered, the loop goes on.
                        client.Dispose();
                    }
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The listener stopped (or its socket failed): the loop ends quietly.
            }
        }

        private void Serve(Socket client)
        {
            try
            {
                client.NoDelay = true;
                HandleConnection(client);
            }
            catch (Exception ex)
            {
                Log.Warning("Server: request failed: " + ex.Message);
            }
            finally
            {
                Close(client);
            }
        }

        /// <summary>
        /// Ends the response with a FIN. Unread bytes left in the receive queue would make the close
        /// send a reset, which can destroy the response before the peer has read it, so drop them first.
        /// </summary>
        private static void Close(Socket client)
        {
            try
            {
                client.Shutdown(SocketShutdown.Send);
                var scratch = new byte[4096];
                for (var drained = 0; drained < DrainLimitBytes && client.Available > 0;)
                {
                    var read = client.Receive(scratch);
                    if (read == 0)
                    {
                        break;
                    }
                    drained += read;
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The peer has gone already; nothing is left to end.
            }
            finally
            {
                client.Dispose();
            }
        }
    }
}
