namespace Cinesky.Engine;

public enum Handedness
{
    Right,
    Left,
}

/// <summary>
/// What the headset's platform offers the application: the user's dominant hand and the platform's
/// quit-confirmation dialog. The dialog is the platform's own: asking shows it, and the platform
/// ends the application only if the user confirms. Without a listener (headless) a request is only counted.
/// </summary>
public sealed class HeadsetPlatform
{
    public Handedness DominantHand { get; set; } = Handedness.Right;

    public int QuitConfirmationRequests { get; private set; }

    /// <summary>Shows the dialog; set by the program that draws it.</summary>
    public event Action? QuitConfirmationRequested;

    public void ShowQuitConfirmation()
    {
        QuitConfirmationRequests++;
        QuitConfirmationRequested?.Invoke();
    }
}
