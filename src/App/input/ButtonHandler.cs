using Cinesky.Engine;

namespace Cinesky.App;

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
