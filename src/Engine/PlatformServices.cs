namespace Cinesky.Engine;

/// <summary>
/// The platform facts a scene reads, injected into its host so tests and demos set them.
/// Later subsystems register their own services (media backend, headset, ...) by type.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> extra = [];

    public PlatformServices(AppPaths paths, SettingsStore? settings = null)
    {
        Paths = paths;
        Settings = settings ?? SettingsStore.Open(Path.Combine(paths.PersistentDataPath, SettingsStore.FileName));
        DiskSpace = new FileSystemDiskSpace(paths.PersistentDataPath);
        Java.SetStaticField(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField, new JavaActivity(this));
    }

    public AppPaths Paths { get; }
    public SettingsStore Settings { get; }
    public SystemInfo System { get; init; } = new();
    public INetworkReachability Network { get; init; } = new MachineNetworkReachability();
    public HeadsetPlatform Headset { get; init; } = new();

    /// <summary>The platform's Java classes; the player class's current activity is set from the start.</summary>
    public JavaBridge Java { get; } = new();

    /// <summary>Free space of the storage that holds the persistent data folder.</summary>
    public IDiskSpace DiskSpace { get; set; }

    public void Register<T>(T service) where T : class => extra[typeof(T)] = service;

    public T? Find<T>() where T : class => extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");
}
