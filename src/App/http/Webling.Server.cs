using System.Net;
using System.Net.Sockets;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// Listens on one address and port and serves one request per connection.
    /// Threads: the owner's thread runs <see cref="Start"/> and <see cref="Stop"/>; a few accept-loop threads
    /// per start (<see cref="AcceptThreads"/>: half the cores, 2 to 8) take connections, each serving on its own a request whose bytes
    /// have already arrived (the usual case for a short one); a request's bytes are read and its response written asynchronously,
    /// so a connection holds no thread while its peer is slow; the handler runs on a connection worker
    /// (<see cref="WorkerThreads"/>), at most a bounded number at once, or, when it is quick
    /// (<see cref="handlerIsQuick"/>), on the thread that read the request. Nothing a peer sends can end the
    /// accept loops or the process: every step catches every exception.
    /// </summary>
    public sealed class Server
    {
        public delegate Response? RequestHandler(Request request);

        // What a closing connection reads and drops at most; a peer that keeps sending is then reset.
        private const int DrainLimitBytes = 64 * 1024;

        /// <summary>
        /// Accept loops per start. A loop serves a request that has arrived with its connection right
        /// there, up to the start of its answer; with one loop, short answers were served one at a time
        /// however many cores were idle. Blocked in accept, a loop costs nothing.
        /// </summary>
        public static readonly int AcceptThreads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

        private readonly TcpListener listener;
        private readonly WorkerThreads workers = new("Webling connection");

        // Guards isServerRunning alone. Thread: the owner's thread changes it; any thread may read it.
        private readonly object monitor = new();
        private bool isServerRunning;

        // Thread: raised by the accept loops, lowered (interlocked) by whichever thread closes the connection.
        private int openConnections;

        // Quick handlers running on the threads that read their requests. Thread: any (interlocked).
        private int quickHandlers;

        /// <summary>The one handler; the owner may replace it at any time.</summary>
        // Thread: written by the owner's thread, read once per request by the thread that reads the request.
        public volatile RequestHandler? requestHandler;

        /// <summary>How long a connection may take to deliver its whole request before it is closed unanswered.</summary>
        public TimeSpan requestTimeLimit = TimeSpan.FromSeconds(10);

        /// <summary>How long a piece of a response may wait for the peer to take it before the connection is reset.</summary>
        public TimeSpan sendTimeLimit = TimeSpan.FromSeconds(30);

        /// <summary>Requests larger than this (head and body) are closed unanswered.</summary>
        public int maxRequestBytes = 64 * 1024;

        /// <summary>
        /// Connections open at once at most; one accepted beyond it is closed at once. 512, or a quarter
        /// of the process's descriptor limit where that is lower: the program's servers together must
        /// leave the descriptors that the rest of it (and the runtime, for every thread) needs.
        /// </summary>
        public int maxConnections = Math.Min(512, DescriptorLimit.Current() / 4);

        /// <summary>
        /// The handler only builds its answer from memory or a file's length and never waits: it then
        /// runs on the thread that read the request, with no hand-off to a connection worker (at most
        /// <see cref="WorkerThreads.MaxThreads"/> at once; past that, requests go to the workers as for any handler).
        /// </summary>
        public bool handlerIsQuick;

        /// <summary>How long an accept loop waits before it tries again when the system has no descriptor left for a connection.</summary>
        public TimeSpan outOfDescriptorsPause = TimeSpan.FromMilliseconds(100);

        /// <summary>What all connections of this server may hold at once of requests still arriving; past it a request is refused.</summary>
        // Thread: replaced by the owner before the server starts only.
        public BufferBudget bufferBudget = new(16L << 20);

        /// <summary>A server on all IPv4 interfaces.</summary>
        public Server(int port)
            : this(IPAddress.Any, port)
        {
        }

        public Server(IPAddress address, int port)
        {
            listener = new TcpListener(address, port);
        }

        /// <summary>The bound address; with port 0 the port the system chose, once started.</summary>
        public IPEndPoint LocalEndpoint => (IPEndPoint)listener.LocalEndpoint;

        /// <summary>Connections accepted and not yet closed (their request arriving, handled or its answer going out).</summary>
        public int OpenConnections => Volatile.Read(ref openConnections);

        /// <summary>How long a connection worker that is done waits for the next request before its thread ends.</summary>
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

        /// <summary>Starts listening and the accept loops; fails with "Server already running!" when running.</summary>
        // Thread: the owner's.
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
            try
            {
                listener.Start();
            }
            catch
            {
                IsRunning = false; // the port could not be had: nothing runs, and a later Start may try again
                throw;
            }
            DeferAcceptUntilBytes(listener.Server);
            // The loops keep the socket of this start, so after a Stop they can never accept on a later one.
            for (var i = 0; i < AcceptThreads; i++)
            {
                new Thread(AcceptLoop) { IsBackground = true, Name = "Webling accept" }.Start(listener.Server);
            }
        }

        /// <summary>Stops listening; fails with "Server not running!" when stopped. Requests being served finish.</summary>
        // Thread: the owner's.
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

        /// <summary>
        /// Serves one accepted connection: reads one request, has a worker call the handler and writes
        /// at most one response; closes the connection at the end. Returns once the request has been
        /// read or refused; the answer may still be going out.
        /// </summary>
        // Thread: starts on an accept loop; continues on the runtime's pool once it has to wait for bytes.
        private async Task HandleConnection(Socket client)
        {
            Request? request = null;
            try
            {
                client.NoDelay = true;
                var bytes = await RequestReader.ReadAsync(client, maxRequestBytes, bufferBudget, requestTimeLimit);
                request = bytes == null ? null : Request.TryParse(Encoding.UTF8.GetString(bytes));
            }
            catch (Exception ex)
            {
                Log.Warning("Server: request failed: " + ForLog(ex.Message));
            }
            var handler = requestHandler;
            if (request == null || handler == null)
            {
                Close(client);
                return;
            }
            if (handlerIsQuick && Interlocked.Increment(ref quickHandlers) <= WorkerThreads.MaxThreads)
            {
                try
                {
                    Answer(client, request, handler);
                }
                finally
                {
                    Interlocked.Decrement(ref quickHandlers);
                }
                return;
            }
            if (handlerIsQuick)
            {
                Interlocked.Decrement(ref quickHandlers);
            }
            workers.Run(() => Answer(client, request, handler));
        }

        /// <summary>
        /// Lets the system hand over a connection only once its first bytes have come (or after about a second
        /// without any), so an accept loop finds the request there and answers it at once, without waiting for it on
        /// another thread. A silent peer is taken a second later and meets the request time limit as before.
        /// </summary>
        private static void DeferAcceptUntilBytes(Socket socket)
        {
            if (!OperatingSystem.IsLinux())
            {
                return;
            }
            try
            {
                socket.SetRawSocketOption(TcpLevel, TcpDeferAccept, BitConverter.GetBytes(1));
            }
            catch (SocketException)
            {
                // Not offered here: connections are taken at once, as everywhere else.
            }
        }

        private const int TcpLevel = 6;
        private const int TcpDeferAccept = 9;

        // Thread: an accept loop, several per start.
        private void AcceptLoop(object? state)
        {
            var socket = (Socket)state!;
            var outOfDescriptors = false;
            while (true)
            {
                Socket client;
                try
                {
                    client = socket.Accept();
                }
                catch (SocketException ex) when (ex.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    // The connection waits in the backlog; once descriptors are free again it is taken.
                    if (!outOfDescriptors)
                    {
                        Log.Warning("Server: no descriptor left for a connection (" + ex.Message + "); accepting again as they free up");
                        outOfDescriptors = true;
                    }
                    Thread.Sleep(outOfDescriptorsPause);
                    continue;
                }
                catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
                {
                    continue; // the peer gave up while waiting in the backlog
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    return; // the listener stopped (or its socket failed): the loop ends quietly
                }
                outOfDescriptors = false;
                if (Interlocked.Increment(ref openConnections) > maxConnections)
                {
                    Reset(client);
                    continue;
                }
                // Runs here only until the request has to be waited for; its bytes are then read without this thread.
                _ = HandleConnection(client);
            }
        }

        // Thread: a connection worker, or for a quick handler the thread that read the request. The write goes on without it once the first piece has to wait.
        private void Answer(Socket client, Request request, RequestHandler handler)
        {
            Response? response;
            try
            {
                response = handler(request);
            }
            catch (Exception ex)
            {
                Log.Warning("Server: the handler failed on " + ForLog(request.Url) + ": " + ForLog(ex.Message));
                Close(client);
                return;
            }
            if (response == null)
            {
                Close(client);
                return;
            }
            // The client may send its next request as soon as this answer is out: this worker is there for it.
            workers.ReleaseCurrentWorker();
            _ = WriteAndClose(client, response);
        }

        // Thread: starts on the connection worker, continues on the runtime's pool.
        private async Task WriteAndClose(Socket client, Response response)
        {
            try
            {
                await ResponseWriter.WriteAsync(client, response, sendTimeLimit);
                Close(client);
            }
            catch (Exception ex)
            {
                Log.Warning("Server: answer not sent: " + ForLog(ex.Message));
                Reset(client);
            }
        }

        /// <summary>
        /// Ends the response with a FIN. Unread bytes left in the receive queue would make the close
        /// send a reset, which can destroy the response before the peer has read it, so drop them first.
        /// </summary>
        // Thread: whichever ends the connection.
        private void Close(Socket client)
        {
            // Counted off first: the peer may see the end of the answer before this method returns.
            Interlocked.Decrement(ref openConnections);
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

        /// <summary>Drops a connection whose answer could not go out, with whatever the system still holds for it.</summary>
        // Thread: whichever ends the connection.
        private void Reset(Socket client)
        {
            Interlocked.Decrement(ref openConnections);
            try
            {
                client.LingerState = new LingerOption(true, 0);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
            client.Dispose();
        }
    }
}
