namespace Cinesky.Engine;

public static class MediaEventTypeNames
{
    /// <summary>The name of an event type for the log, such as "ReadyToPlay".</summary>
    public static string Name(this MediaEventType type) => type.ToString();
}
