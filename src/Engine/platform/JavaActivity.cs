namespace Cinesky.Engine;

/// <summary>
/// The running activity, the value of the player class's current-activity field. Java classes
/// constructed with it find the platform's services through it, as an Android class asks its
/// context for a system service.
/// </summary>
public sealed class JavaActivity(PlatformServices services)
{
    public AppPaths Paths => services.Paths;

    public T GetSystemService<T>() where T : class => services.Get<T>();
}
