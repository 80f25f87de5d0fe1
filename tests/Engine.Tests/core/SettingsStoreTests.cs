using Cinesky.SettingsKill;

namespace Cinesky.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cinesky-settings-").FullName;

    private string FilePath => Path.Combine(folder, SettingsStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_reload_and_kinds_stay_apart()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetString("Language", "German");
        store.SetInt("Audiotrack", 1);
        store.SetInt("film.mp4", -7);

        var reloaded = SettingsStore.Open(FilePath);

        Assert.Equal("German", reloaded.GetString("Language"));
        Assert.Equal(1, reloaded.GetInt("Audiotrack"));
        Assert.Equal(-7, reloaded.GetInt("film.mp4"));
        Assert.True(reloaded.HasKey("Audiotrack"));
        // Reading a key as the other kind gives the default, never a conversion.
        Assert.Equal(42, reloaded.GetInt("Language", 42));
        Assert.Equal("none", reloaded.GetString("Audiotrack", "none"));
        Assert.Equal(0, reloaded.GetInt("missing"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"Language\": \"Ger")]       // truncated mid-write
    [InlineData("\u0000\u0000\u0000garbage")]   // garbage
    [InlineData("[1, 2, 3]")]                   // not an object
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string contents)
    {
        File.WriteAllText(FilePath, contents);
        using var log = Log.Capture();

        var store = SettingsStore.Open(FilePath);

        Assert.False(store.HasKey("Language"));
        var aside = Assert.Single(Directory.GetFiles(folder, SettingsStore.FileName + ".broken-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(aside, StringComparison.Ordinal));

        store.SetString("Language", "English");
        Assert.Equal("English", SettingsStore.Open(FilePath).GetString("Language"));
    }

    /// <summary>
    /// Every save synced on the saving (main) thread, and a sync right after a large file's rename
    /// waits for that file's data too: up to a second a save. The sync now runs on a thread of its
    /// own: here it is held as long as a large file takes to reach the disk, and the saves go on.
    /// </summary>
    [Fact]
    public void Saves_go_on_while_the_sync_waits_for_a_large_file_and_are_on_disk_after_it()
    {
        var store = SettingsStore.Open(FilePath);
        var film = Path.Combine(folder, "Film.mp4");
        var syncHeld = new ManualResetEventSlim();
        var filmOnDisk = new ManualResetEventSlim();
        store.beforeSync = () =>
        {
            syncHeld.Set();
            filmOnDisk.Wait();
        };
        store.SetInt("Film", 0);
        Assert.True(syncHeld.Wait(TimeSpan.FromSeconds(30)), "the sync never began");

        for (var i = 1; i <= 20; i++)
        {
            store.SetInt("Film", i);
        }
        // Every save has returned, and is in the file, while the sync still waits.
        Assert.False(filmOnDisk.IsSet);
        Assert.Equal(20, SettingsStore.Open(FilePath).GetInt("Film"));

        // A large file written and forced to the disk on another thread; then the held sync goes on.
        var syncer = new Thread(() =>
        {
            using (var file = new FileStream(film, FileMode.Create, FileAccess.Write))
            {
                var piece = new byte[1 << 20];
                Random.Shared.NextBytes(piece);
                for (var i = 0; i < 64; i++)
                {
                    file.Write(piece);
                }
                file.Flush(flushToDisk: true);
            }
            filmOnDisk.Set();
        });
        syncer.Start();
        store.WaitUntilDurable();

        Assert.True(filmOnDisk.IsSet);
        Assert.Equal(20, SettingsStore.Open(FilePath).GetInt("Film"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        syncer.Join();
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_contents()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetString("Language", "German");
        // A crash between writing the temporary file and renaming it leaves a stray, half-written temporary file.
        File.WriteAllText(FilePath + ".tmp", "{\"Language\": \"Eng");

        var reloaded = SettingsStore.Open(FilePath);

        Assert.Equal("German", reloaded.GetString("Language"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        reloaded.SetString("Language", "English");
        Assert.Equal("English", SettingsStore.Open(FilePath).GetString("Language"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_the_value_in_memory()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetString("Language", "German");
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be created
        using var log = Log.Capture();

        store.SetString("Language", "English");

        Assert.Equal("English", store.GetString("Language"));
        Assert.Equal("German", SettingsStore.Open(FilePath).GetString("Language"));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_the_value_before_or_after_its_last_save()
    {
        // The 1,000-round version: dotnet run -c Release --project tools/Cinesky.SettingsKill
        var result = KillRounds.Run(folder, rounds: 50, seed: Environment.TickCount, TextWriter.Null);

        Assert.Empty(result.Failures);
    }
}
