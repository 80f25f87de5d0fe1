using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cinesky.Engine;

/// <summary>
/// The persistent key/value store of strings and 32-bit integers shared by all components.
/// Every change is saved at once: the whole store is written to a temporary file and renamed over
/// the old one, so a crash of the program at any moment leaves either the old or the new contents.
/// The file and its folder are then forced to the disk on a thread of their own: a sync waits for
/// every file the system still has to write (a second after a film's rename), and the main thread
/// that saves must not wait that long. The rename replaces the old file, which makes ext4 (and
/// the file systems like it) write the new data before the rename itself, so a power cut too
/// leaves old or new, as with the download journal. Reading a key as the other kind (an integer key with
/// <see cref="GetString"/> or a string key with <see cref="GetInt"/>) gives the default value, as
/// does a missing key.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, JsonValue> values = new(StringComparer.Ordinal);
    private readonly object saveLock = new();

    // Guards the three fields below. Thread: the saving thread requests a sync, the sync thread runs them.
    private readonly object syncLock = new();
    private Task syncs = Task.CompletedTask;
    private bool syncRunning;
    private bool syncWanted;

    /// <summary>Runs on the sync thread before each sync; a test holds the sync there, as a busy disk would.</summary>
    internal Action beforeSync = () => { };

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The file this store saves to; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    public static SettingsStore InMemory() => new(null);

    /// <summary>
    /// Loads the store from its file. A missing file is an empty store; a truncated or unreadable
    /// one is reported, kept aside as "settings.json.broken-&lt;time&gt;", and the store starts empty.
    /// </summary>
    public static SettingsStore Open(string path)
    {
        var store = new SettingsStore(Path.GetFullPath(path));
        RemoveInterruptedSave(path);
        if (!File.Exists(path))
        {
            return store;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, value) in node)
            {
                if (value is JsonValue v && (v.GetValueKind() is JsonValueKind.String || IsInt(v)))
                {
                    store.values[key] = v.DeepClone().AsValue();
                }
                else
                {
                    Log.Warning($"Settings: ignored key '{key}' in {path}: neither a string nor a 32-bit integer.");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Error($"Settings file {path} is unreadable ({ex.Message}); kept it as {aside} and started with empty settings.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {path} is unreadable ({ex.Message}) and could not be moved aside ({moveError.Message}); started with empty settings.");
            }
        }
        return store;
    }

    /// <summary>
    /// A save that was cut off (a crash, a kill) leaves its temporary file beside the settings; the
    /// settings file itself still holds the contents of the save before it, so the leftover goes.
    /// </summary>
    private static void RemoveInterruptedSave(string path)
    {
        var temp = TempPath(path);
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
                Log.Info($"Settings: removed {temp} left by an interrupted save.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings: could not remove {temp} left by an interrupted save: {ex.Message}");
        }
    }

    private static string TempPath(string path) => path + ".tmp";

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && IsInt(v) ? v.GetValue<int>() : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    private void Set(string key, JsonValue value)
    {
        values[key] = value;
        Save();
    }

    private static bool IsInt(JsonValue v) => v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out _);

    private void Save()
    {
        if (FilePath == null)
        {
            return;
        }
        lock (saveLock)
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            var json = new JsonObject();
            foreach (var (key, value) in values)
            {
                json[key] = value.DeepClone();
            }
            var temp = TempPath(FilePath);
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true }));
                }
                File.Move(temp, FilePath, overwrite: true);
                RequestSync();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The old file is untouched; the value stays in memory for this run.
                Log.Error($"Settings could not be saved to {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>Waits until every save made so far is on the disk (for a quit that must outlive a power cut, and for tests).</summary>
    public void WaitUntilDurable()
    {
        Task pending;
        lock (syncLock)
        {
            pending = syncs;
        }
        pending.Wait();
    }

    /// <summary>Has the saved file forced to the disk soon; saves that come while a sync runs share the next one.</summary>
    private void RequestSync()
    {
        lock (syncLock)
        {
            syncWanted = true;
            if (!syncRunning)
            {
                syncRunning = true;
                syncs = Task.Run(SyncWhileWanted);
            }
        }
    }

    // Thread: a pool thread, one at a time.
    private void SyncWhileWanted()
    {
        while (true)
        {
            lock (syncLock)
            {
                if (!syncWanted)
                {
                    syncRunning = false;
                    return;
                }
                syncWanted = false;
            }
            try
            {
                beforeSync();
                using (var file = new FileStream(FilePath!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
                {
                    file.Flush(flushToDisk: true);
                }
                FolderSync.Flush(Path.GetDirectoryName(FilePath)!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Settings: {FilePath} could not be forced to the disk: {ex.Message}");
            }
        }
    }
}
