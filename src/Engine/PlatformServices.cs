using System.Net.NetworkInformation;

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

/// <summary>
/// The three folders of the application: the writable persistent data folder, the read-only
/// asset folder (HLS packages, subtitles, previews) and the data folder (scenes, sheets).
/// </summary>
public sealed record AppPaths(string PersistentDataPath, string AssetPath, string DataPath)
{
    /// <summary>
    /// Desktop defaults: persistent data below the user's data directory ($XDG_DATA_HOME or
    /// ~/.local/share), assets and data in the given content folder.
    /// </summary>
    public static AppPaths DesktopDefaults(string contentFolder)
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        var content = Path.GetFullPath(contentFolder);
        return new AppPaths(Path.Combine(dataHome, "cinesky"), Path.Combine(content, "assets"), content);
    }
}

/// <summary>System facts: the system language by English name ("English", "German") and whether this is a development build.</summary>
public sealed class SystemInfo
{
    public string Language { get; init; } = LanguageFromCulture(Environment.GetEnvironmentVariable("LANG"));

    public bool IsDevelopment { get; init; }

    /// <summary>"de_DE.UTF-8" → "German"; anything unknown is "English".</summary>
    public static string LanguageFromCulture(string? locale)
    {
        var code = (locale ?? "").Split('_', '-', '.')[0].ToLowerInvariant();
        return code switch
        {
            "de" => "German",
            "fr" => "French",
            "es" => "Spanish",
            "it" => "Italian",
            _ => "English",
        };
    }
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public interface INetworkReachability
{
    NetworkReachability Current { get; }
}

/// <summary>A fixed answer, for demos and tests.</summary>
public sealed class ForcedNetworkReachability(NetworkReachability value) : INetworkReachability
{
    public NetworkReachability Current { get; set; } = value;
}

/// <summary>
/// Reads the machine's network interfaces: an operational interface other than loopback with an
/// address means a local network; a mobile-broadband one means a carrier network.
/// </summary>
public sealed class MachineNetworkReachability : INetworkReachability
{
    public NetworkReachability Current
    {
        get
        {
            var best = NetworkReachability.NotReachable;
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException)
            {
                return best;
            }
            foreach (var nic in interfaces)
            {
                if (nic.OperationalStatus != OperationalStatus.Up
                    || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel
                    || nic.GetIPProperties().UnicastAddresses.Count == 0)
                {
                    continue;
                }
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    best = best == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : best;
                }
                else
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return best;
        }
    }

    /// <summary>Parses a forced value from a setting ("none", "carrier", "lan"); null when empty.</summary>
    public static NetworkReachability? ParseForced(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" => null,
        "none" or "notreachable" => NetworkReachability.NotReachable,
        "carrier" or "reachableviacarrierdatanetwork" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" or "reachablevialocalareanetwork" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new ArgumentException($"Unknown network reachability '{value}' (none, carrier or lan)."),
    };
}
