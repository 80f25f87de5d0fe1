namespace Cinesky.Desktop;

/// <summary>
/// Finds, for one mouse button, a click that the window library missed: the X server reported its
/// press and its release, but the library's state, read once a frame, never showed the button
/// down in between (both fell between two frames). Such a click is then shown to the scene as a
/// press held for one frame and released in the next, so buttons act on it as on any click.
/// The library reads its events before the raw ones are read each frame, so what it shows is
/// never newer than the raw events: a press it shows is seen here before its release.
/// </summary>
internal sealed class ShortClick
{
    private bool pressOpen;
    private bool downSeen;
    private bool tapShown;
    private int tapsWaiting;

    /// <summary>The button's state for this frame, from the library's state and the raw events since the last frame, in order.</summary>
    public bool Update(bool down, IEnumerable<bool> rawPresses, bool pointerOnWindow)
    {
        downSeen |= pressOpen && down;
        foreach (var pressed in rawPresses)
        {
            if (pressed)
            {
                (pressOpen, downSeen) = (true, down);
            }
            else
            {
                tapsWaiting += pressOpen && !downSeen && pointerOnWindow ? 1 : 0;
                pressOpen = false;
            }
        }
        if (down)
        {
            tapsWaiting = 0; // the library shows a press of its own
        }
        if (tapShown)
        {
            tapShown = false; // the frame after a tap is its release
            return down;
        }
        if (tapsWaiting > 0)
        {
            tapsWaiting--;
            tapShown = true;
        }
        return down || tapShown;
    }
}
