namespace Cinesky.Desktop.Tests;

/// <summary>Steps of the program's --input script, as a user drives it.</summary>
public static class InputSteps
{
    /// <summary>
    /// Points at <paramref name="at"/> ("X Y" in window pixels) in frame <paramref name="frame"/>, presses the
    /// left button 10 frames later for 2 frames, and moves the pointer off to the corner 20 frames after pointing.
    /// </summary>
    public static string[] Click(int frame, string at) =>
        [$"{frame}:move {at}", $"{frame + 10}:press", $"{frame + 12}:release", $"{frame + 20}:move 5 5"];
}
