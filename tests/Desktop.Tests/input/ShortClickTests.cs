/*
 * Feeds scripted frames to a ShortClick and compares the button state it returns for each frame
 * with the expected one. A press that began and ended between two frames must show as down for one
 * frame, while a press the window library reported itself must not be lengthened or doubled.
 */
namespace Cinesky.Desktop.Tests.Input;

public sealed class ShortClickTests
{
    // Each frame: the window library's state, the raw events since the last frame (P press, R release), the pointer on the window.
    public static TheoryData<string, (bool Down, string Raw, bool On)[], bool[]> Frames => new()
    {
        { "a press and release between two frames is held for one frame", [(false, "", true), (false, "PR", true), (false, "", true)], [false, true, false] },
        { "the release may come a frame after the press", [(false, "P", true), (false, "R", true), (false, "", true)], [false, true, false] },
        { "a click the library saw is its own", [(false, "P", true), (true, "", true), (true, "", true), (false, "R", true)], [false, true, true, false] },
        { "the library's press shown in the frame of the raw press", [(true, "P", true), (false, "R", true)], [true, false] },
        { "two taps in a row are two presses", [(false, "PRPR", true), (false, "", true), (false, "", true), (false, "", true)], [true, false, true, false] },
        { "a tap off the window is not a click", [(false, "PR", false), (false, "", true)], [false, false] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_click_between_two_frames_is_seen(string why, (bool Down, string Raw, bool On)[] frames, bool[] shown)
    {
        var click = new ShortClick();

        // One ShortClick goes through the frames in order, because a result can depend on earlier
        // frames: after "PRPR" the second tap appears only in the third frame, with an up frame
        // between them to keep the presses apart. Each P becomes true and each R false.
        var seen = frames.Select(f => click.Update(f.Down, f.Raw.Select(c => c == 'P'), f.On)).ToArray();

        Assert.True(shown.SequenceEqual(seen), $"{why}: {string.Join(", ", seen)}");
    }
}
