using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Listener of a button's down and up events.</summary>
public delegate void StateChange(XRController controller);

/// <summary>
/// Base of the input handlers: assets polled once per frame with the controller that owns the
/// polling <see cref="InputManager"/>. The base does nothing.
/// </summary>
public class InputHandler : DataAsset
{
    public virtual void HandleState(XRController controller)
    {
    }
}

/// <summary>Copy-on-write listener arrays, swapped in with compare-and-swap.</summary>
internal static class ListenerArray
{
    public static void Add<T>(ref T[] array, T item) where T : Delegate
    {
        T[] seen, next;
        do
        {
            seen = Volatile.Read(ref array);
            next = [.. seen, item];
        }
        while (Interlocked.CompareExchange(ref array, next, seen) != seen);
    }

    /// <summary>Removes the last listener equal to <paramref name="item"/> (same object, same operation).</summary>
    public static void Remove<T>(ref T[] array, T item) where T : Delegate
    {
        T[] seen, next;
        do
        {
            seen = Volatile.Read(ref array);
            var index = Array.LastIndexOf(seen, item);
            if (index < 0)
            {
                return;
            }
            next = [.. seen[..index], .. seen[(index + 1)..]];
        }
        while (Interlocked.CompareExchange(ref array, next, seen) != seen);
    }
}
