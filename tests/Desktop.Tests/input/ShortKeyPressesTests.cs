using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Input;

public sealed class ShortKeyPressesTests
{
    // Each frame: whether the window library shows Escape down ("D"), pressed this frame ("P", also down), released ("R"),
    // and whether its queue of keys pressed since the last frame holds Escape ("Q"); and what the scene is shown (down, held, up).
    public static TheoryData<string, string[], string[]> Frames => new()
    {
        { "a key tapped between two frames is pressed and held for one frame, released in the next", ["Q", "", ""], ["DH", "U", ""] },
        { "a press the library shows is its own", ["PQ", "D", "R"], ["DH", "H", "U"] },
        { "the key pressed again in the frame after a tap", ["Q", "PQ", "R"], ["DH", "DH", "U"] },
        { "nothing queued, nothing added", ["", ""], ["", ""] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_key_pressed_and_released_between_two_frames_is_seen(string why, string[] frames, string[] shown)
    {
        var keys = new ShortKeyPresses();
        var input = new UserInput();

        var seen = frames.Select(f =>
        {
            input.KeysDown.Clear();
            input.KeysUp.Clear();
            input.KeysHeld.Clear();
            if (f.Contains('P'))
            {
                input.KeysDown.Add(Key.Escape);
            }
            if (f.Contains('P') || f.Contains('D'))
            {
                input.KeysHeld.Add(Key.Escape);
            }
            if (f.Contains('R'))
            {
                input.KeysUp.Add(Key.Escape);
            }
            keys.Apply(f.Contains('Q') ? [Key.Escape] : [], input);
            return (input.KeysDown.Contains(Key.Escape) ? "D" : "") + (input.KeysHeld.Contains(Key.Escape) ? "H" : "") + (input.KeysUp.Contains(Key.Escape) ? "U" : "");
        }).ToArray();

        Assert.True(shown.SequenceEqual(seen), $"{why}: {string.Join(", ", seen)}");
    }
}
