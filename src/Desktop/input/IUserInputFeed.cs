using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>Where a frame's user input comes from: the real devices, or a script.</summary>
internal interface IUserInputFeed
{
    /// <summary>Fills <paramref name="input"/> for frame <paramref name="frame"/> (counted from 1).</summary>
    void Read(int frame, UserInput input);
}
