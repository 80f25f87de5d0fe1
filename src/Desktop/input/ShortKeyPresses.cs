using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Finds the key presses that the window library's once-a-frame key state missed: a key pressed
/// and released between two frames (a quick tap, a key sent by a tool) is down in neither state,
/// but its press is in the library's queue of keys pressed since the last frame. Such a key is
/// shown to the scene as pressed and held for one frame and released in the next.
/// </summary>
internal sealed class ShortKeyPresses
{
    private readonly HashSet<Key> releaseNext = [];

    /// <summary>Adds to this frame's keys the taps among <paramref name="pressedSinceLastFrame"/>, and the releases of last frame's taps.</summary>
    public void Apply(IEnumerable<Key> pressedSinceLastFrame, UserInput input)
    {
        foreach (var key in releaseNext.Where(k => !input.KeysHeld.Contains(k) && !input.KeysUp.Contains(k)))
        {
            input.KeysUp.Add(key);
        }
        releaseNext.Clear();
        foreach (var key in pressedSinceLastFrame.Distinct())
        {
            if (!input.KeysHeld.Contains(key) && !input.KeysDown.Contains(key) && !input.KeysUp.Contains(key))
            {
                input.KeysDown.Add(key);
                input.KeysHeld.Add(key);
                releaseNext.Add(key);
            }
        }
    }
}
