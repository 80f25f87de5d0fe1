namespace Cinesky.Engine;

public enum Key
{
    Escape, Tab, Enter, Space, Backspace,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The key of "/" and "?".</summary>
    Slash,

    /// <summary>The keys of "-" and "=" (with Shift "+") on the main block, and the keypad's + and -.</summary>
    Minus, Equal, KeypadPlus, KeypadMinus,
}

/// <summary>
/// The keyboard as a frame sees it. Presses and releases reported between frames take effect when
/// the next frame begins, so "went down this frame" is true for exactly one frame per press, even
/// for a press and release that both came before that frame.
/// </summary>
public sealed class Keyboard
{
    private readonly List<(Key Key, bool Down)> queued = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> wentDown = [];

    public void Press(Key key) => queued.Add((key, true));

    public void Release(Key key) => queued.Add((key, false));

    /// <summary>Pressed down in the current frame.</summary>
    public bool WentDown(Key key) => wentDown.Contains(key);

    public bool IsHeld(Key key) => held.Contains(key);

    internal void BeginFrame()
    {
        wentDown.Clear();
        foreach (var (key, down) in queued)
        {
            if (down)
            {
                if (held.Add(key))
                {
                    wentDown.Add(key);
                }
            }
            else
            {
                held.Remove(key);
            }
        }
        queued.Clear();
    }
}
