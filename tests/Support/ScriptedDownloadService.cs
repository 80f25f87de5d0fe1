using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.TestSupport;

/// <summary>
/// The platform's download service as a test scripts it: the answers it gives and the calls it
/// got, in order. Registered with the platform, it is what <see cref="ScriptedDownloadHandler"/>,
/// the Java class the bridge constructs, answers from.
/// </summary>
public sealed class ScriptedDownloadService
{
    public int Status { get; set; } = 2;
    public long BytesDownloaded { get; set; }
    public long BytesTotal { get; set; } = -1;
    public string Error { get; set; } = "";
    public int Progress { get; set; }
    public long NextId { get; set; } = 42;

    /// <summary>The id "FindDownload" answers for any file: a transfer the service took up again at start; -1 for none.</summary>
    public long Found { get; set; } = -1;

    /// <summary>Each call as "Method(arg, arg, ...)", with the arguments' runtime types kept in <see cref="Arguments"/>.</summary>
    public List<string> Calls { get; } = [];
    public List<object[]> Arguments { get; } = [];

    /// <summary>Whether a file lay at the destination when "StartDownload" was called.</summary>
    public bool DestinationExistedAtStart { get; private set; }

    /// <summary>Registers the Java class and this service on a platform.</summary>
    public static ScriptedDownloadService On(PlatformServices services)
    {
        var service = new ScriptedDownloadService();
        services.Register(service);
        services.Java.RegisterClass(DownloadHandlerWrapper.JavaClassName, typeof(ScriptedDownloadHandler));
        return service;
    }

    public IEnumerable<string> CallsOf(string method) => Calls.Where(c => c.StartsWith(method + "(", StringComparison.Ordinal));

    internal void Record(string method, params object[] args)
    {
        Calls.Add(method + "(" + string.Join(", ", args) + ")");
        Arguments.Add(args);
        if (method == "StartDownload")
        {
            DestinationExistedAtStart = File.Exists(((string)args[1])["file://".Length..]);
        }
    }
}

/// <summary>The Java class "com.zorvandelix.downloadhandlerlibrary.DownloadHandler" with Java's types, answering from the scripted service.</summary>
public sealed class ScriptedDownloadHandler(JavaActivity activity)
{
    private readonly ScriptedDownloadService service = activity.GetSystemService<ScriptedDownloadService>();

    public long StartDownload(string url, string destination, string title)
    {
        service.Record(nameof(StartDownload), url, destination, title);
        return service.NextId;
    }

    public void StartDownloadParted(string url, string pattern, int partAmount) => service.Record(nameof(StartDownloadParted), url, pattern, partAmount);

    public int GetDownloadStatus(long id)
    {
        service.Record(nameof(GetDownloadStatus), id);
        return service.Status;
    }

    public int GetDownloadProgress(long id) => service.Progress;

    public long GetBytesDownloaded(long id)
    {
        service.Record(nameof(GetBytesDownloaded), id);
        return service.BytesDownloaded;
    }

    public long GetBytesTotal(long id) => service.BytesTotal;

    public string GetDownloadError(long id) => service.Error;

    public void CancelDownload(long id) => service.Record(nameof(CancelDownload), id);

    public long FindDownload(string destination) => service.Found;
}
