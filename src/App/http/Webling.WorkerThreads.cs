using System.Net.Sockets;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// The connection workers of one server. Every connection gets a thread of its own for as long
    /// as it is served; a thread that is done waits a short while for the next connection before it
    /// ends, because starting a thread costs more than answering a playlist request.
    /// </summary>
    internal sealed class WorkerThreads(Action<Socket> serve, string name)
    {
        // Workers only parse a short request and write a response; they need little stack.
        private const int StackBytes = 256 * 1024;

        private readonly object gate = new();
        private readonly Queue<Socket> handedOver = new();
        private int waiting;
        private int busy;

        /// <summary>How long a worker that is done waits for another connection before its thread ends.</summary>
        public TimeSpan IdleLifetime { get; set; } = TimeSpan.FromSeconds(2);

        /// <summary>Connections being served right now.</summary>
        public int Busy => Volatile.Read(ref busy);

        /// <summary>
        /// Serves <paramref name="connection"/> on a waiting worker, or on a new thread when none waits.
        /// <paramref name="serve"/> must catch everything: an exception would end the process.
        /// </summary>
        public void Serve(Socket connection)
        {
            Interlocked.Increment(ref busy);
            lock (gate)
            {
                if (waiting > handedOver.Count)
                {
                    handedOver.Enqueue(connection);
                    Monitor.Pulse(gate);
                    return;
                }
            }
            try
            {
                new Thread(Work, StackBytes) { IsBackground = true, Name = name }.Start(connection);
            }
            catch (OutOfMemoryException)
            {
                Interlocked.Decrement(ref busy);
                throw;
            }
        }

        private void Work(object? first)
        {
            for (var connection = first; connection != null; connection = NextConnection())
            {
                try
                {
                    serve((Socket)connection);
                }
                finally
                {
                    Interlocked.Decrement(ref busy);
                }
            }
        }

        /// <summary>The next connection handed over, or null when none came within the idle lifetime.</summary>
        private Socket? NextConnection()
        {
            lock (gate)
            {
                waiting++;
                while (handedOver.Count == 0)
                {
                    if (!Monitor.Wait(gate, IdleLifetime) && handedOver.Count == 0)
                    {
                        waiting--;
                        return null;
                    }
                }
                waiting--;
                return handedOver.Dequeue();
            }
        }
    }
}
