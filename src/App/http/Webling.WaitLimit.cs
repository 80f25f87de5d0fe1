using System.Diagnostics;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// A time limit on waiting for a peer whose timer is set only once an operation has to wait: a request
    /// that came with its connection, or an answer that the socket takes whole, sets none. A timer set for
    /// every request woke the runtime's timer thread for every request.
    /// </summary>
    internal sealed class WaitLimit(TimeSpan limit) : IDisposable
    {
        private readonly CancellationTokenSource source = new();
        private readonly long startedAt = Stopwatch.GetTimestamp();
        private bool armed;

        public TimeSpan Limit => limit;

        public CancellationToken Token => source.Token;

        /// <summary>
        /// <paramref name="operation"/>, with the timer set first for what is left of the limit since this
        /// was made, when the operation is still waiting and no timer is set yet.
        /// </summary>
        public ValueTask<int> WithinTotal(ValueTask<int> operation)
        {
            if (!operation.IsCompleted && !armed)
            {
                armed = true;
                source.CancelAfter(TimeSpan.FromTicks(Math.Max(0, (limit - Stopwatch.GetElapsedTime(startedAt)).Ticks)));
            }
            return operation;
        }

        /// <summary>Waits for <paramref name="operation"/> for at most the whole limit, however long earlier ones waited.</summary>
        public async ValueTask<int> WithinEach(ValueTask<int> operation)
        {
            if (operation.IsCompleted)
            {
                return await operation;
            }
            source.CancelAfter(limit);
            try
            {
                return await operation;
            }
            finally
            {
                // Not left running: a later operation that completes at once must not be cut by an earlier wait's timer.
                source.CancelAfter(Timeout.InfiniteTimeSpan);
            }
        }

        public void Dispose() => source.Dispose();
    }
}
