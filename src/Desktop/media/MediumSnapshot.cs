namespace Cinesky.Desktop;

/// <summary>
/// What the main thread knows of an open medium for one frame, published whole by the thread
/// that owns the player.
/// </summary>
/// <param name="Applied">The newest of the main thread's commands that this snapshot includes.</param>
/// <param name="Prepared">The medium was ready once: it can play (after its end too).</param>
/// <param name="Playing">Playing is wanted.</param>
/// <param name="Time">libvlc's time in milliseconds, or the time of a seek that waits for the medium to be ready.</param>
/// <param name="Running">The time runs on between libvlc's steps.</param>
/// <param name="SeekAwait">The seek whose picture is awaited while paused; 0 for none.</param>
internal sealed record MediumSnapshot(
    MediumState State,
    long Applied,
    bool Prepared,
    bool Playing,
    long Time,
    bool Running,
    long Duration,
    int VideoWidth,
    int VideoHeight,
    long SeekAwait)
{
    public static MediumSnapshot Failed { get; } = new(MediumState.Failed, 0, false, false, 0, false, 0, 0, 0, 0);

    public static MediumSnapshot Opening(bool playing) => new(MediumState.Opening, 0, false, playing, 0, false, 0, 0, 0, 0);
}
