namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// What all connections of one server may hold at once of requests still arriving. A request
    /// whose next piece would not fit is refused, so parked heads cannot grow the process without end.
    /// </summary>
    // Thread: any; the count is changed by interlocked operations alone.
    public sealed class BufferBudget(long limitBytes)
    {
        private long heldBytes;

        public long LimitBytes { get; } = limitBytes;

        /// <summary>Bytes taken and not yet given back.</summary>
        public long HeldBytes => Interlocked.Read(ref heldBytes);

        /// <summary>Takes <paramref name="bytes"/> when they fit; false (nothing taken) when they do not.</summary>
        public bool TryTake(long bytes)
        {
            if (Interlocked.Add(ref heldBytes, bytes) <= LimitBytes)
            {
                return true;
            }
            Interlocked.Add(ref heldBytes, -bytes);
            return false;
        }

        public void GiveBack(long bytes) => Interlocked.Add(ref heldBytes, -bytes);
    }
}
