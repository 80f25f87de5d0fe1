using System.Numerics;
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

/// <summary>
/// Watches one button and raises <see cref="OnButtonDown"/> or <see cref="OnButtonUp"/> when its
/// pressed state changes. The state lives in the asset, so two managers polling the same asset
/// share it and cannot be told apart. Subscribing replaces the listener array as a whole, so an
/// array being called is never changed under the caller.
/// </summary>
public sealed class ButtonHandler : InputHandler
{
    public XRButton button;
    private StateChange[] downListeners = [];
    private StateChange[] upListeners = [];
    public bool previousPress;

    public event StateChange OnButtonDown
    {
        add => ListenerArray.Add(ref downListeners, value);
        remove => ListenerArray.Remove(ref downListeners, value);
    }

    public event StateChange OnButtonUp
    {
        add => ListenerArray.Add(ref upListeners, value);
        remove => ListenerArray.Remove(ref upListeners, value);
    }

    public override void HandleState(XRController controller)
    {
        if (!controller.IsPressed(button, out var pressed) || pressed == previousPress)
        {
            return;
        }
        previousPress = pressed;
        var listeners = Volatile.Read(ref pressed ? ref downListeners : ref upListeners);
        foreach (var listener in listeners)
        {
            try
            {
                listener(controller);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Button listener for {button} failed");
            }
        }
    }
}

/// <summary>An analog axis handler; a placeholder nothing uses.</summary>
public sealed class AxisHandler : InputHandler;

/// <summary>A two-axis handler; a placeholder nothing uses: it reads nothing and its value is (0, 0).</summary>
public sealed class AxisHandler2D : InputHandler
{
    public Vector2 GetValue(XRController controller) => Vector2.Zero;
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
