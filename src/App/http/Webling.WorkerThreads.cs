namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// The connection workers of one server: threads that run the handler of one request at a time.
    /// A connection gets a worker only once its request has arrived, and there are at most
    /// <see cref="MaxThreads"/> of them; further requests wait in order. A thread that is done waits a
    /// short while for the next request before it ends, because starting a thread costs more than
    /// answering a playlist request.
    /// </summary>
    internal sealed class WorkerThreads(string name)
    {
        /// <summary>Handlers only build a response from memory or a file's length; a few dozen keep every core busy.</summary>
        public const int MaxThreads = 64;

        // Workers only run a handler and start a write; they need little stack.
        private const int StackBytes = 256 * 1024;

        // Guards the three fields below. Thread: any; the lock is held only to queue or take work.
        private readonly object gate = new();
        private readonly Queue<Action> pending = new();
        private int threads;
        private int waiting;

        // The workers of which server the current thread is, and whether it has been counted as waiting ahead of time.
        [ThreadStatic] private static WorkerThreads? currentOwner;
        [ThreadStatic] private static bool countedAsWaiting;

        /// <summary>How long a worker that is done waits for another request before its thread ends.</summary>
        // Thread: set by the owner before requests come; read by the workers.
        public TimeSpan IdleLifetime { get; set; } = TimeSpan.FromSeconds(2);

        /// <summary>
        /// Runs <paramref name="work"/> on a waiting worker, on a new one while there are fewer than
        /// <see cref="MaxThreads"/>, or else on the first worker that becomes free. The work must catch
        /// everything: an exception would end the process.
        /// </summary>
        // Thread: whichever has read a request (an accept loop or the runtime's pool).
        public void Run(Action work)
        {
            lock (gate)
            {
                pending.Enqueue(work);
                if (waiting >= pending.Count || threads >= MaxThreads)
                {
                    Monitor.Pulse(gate);
                    return;
                }
                threads++;
            }
            try
            {
                new Thread(Work, StackBytes) { IsBackground = true, Name = name }.Start();
            }
            catch (OutOfMemoryException)
            {
                // No thread could be made: the work stays queued for the workers there are.
                lock (gate)
                {
                    threads--;
                }
            }
        }

        /// <summary>
        /// Counts the calling worker as waiting already: what is left of its work goes on by itself (an answer
        /// that the runtime writes), so a request that comes meanwhile goes to this worker rather than to a
        /// new thread. Does nothing on any other thread.
        /// </summary>
        public void ReleaseCurrentWorker()
        {
            if (currentOwner != this || countedAsWaiting)
            {
                return;
            }
            lock (gate)
            {
                waiting++;
            }
            countedAsWaiting = true;
        }

        // Thread: a connection worker, for as long as work keeps coming.
        private void Work()
        {
            currentOwner = this;
            for (var work = Next(); work != null; work = Next())
            {
                work();
            }
        }

        /// <summary>The next queued work, or null when none came within the idle lifetime (the thread then ends).</summary>
        private Action? Next()
        {
            lock (gate)
            {
                if (!countedAsWaiting)
                {
                    waiting++;
                }
                countedAsWaiting = false;
                while (pending.Count == 0)
                {
                    if (!Monitor.Wait(gate, IdleLifetime) && pending.Count == 0)
                    {
                        waiting--;
                        threads--;
                        return null;
                    }
                }
                waiting--;
                return pending.Dequeue();
            }
        }
    }
}
