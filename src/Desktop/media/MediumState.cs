namespace Cinesky.Desktop;

/// <summary>
/// Where an open medium is in its course: <see cref="Opening"/> until its first picture (or,
/// without video, a moment of playing), <see cref="Preparing"/> while it waits for its duration,
/// <see cref="Ready"/> (paused or playing), and then <see cref="Ended"/>, <see cref="Failed"/>
/// or <see cref="Closed"/>. An ended medium told to play or seek opens again from the start.
/// </summary>
internal enum MediumState
{
    Opening,
    Preparing,
    Ready,
    Ended,
    Failed,
    Closed,
}
