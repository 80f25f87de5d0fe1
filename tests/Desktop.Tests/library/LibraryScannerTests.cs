/*
 * Runs the library scanner over real folders of small films in a temporary directory and checks
 * what reaches the film library, the log and the saved index. A test builds its folders, gets a
 * library and a scanner from Open, starts the scanner and polls with Until or Passes, because
 * scanning goes on after Start has returned. ReadCount takes the number of files read from the
 * log, which tells a film known from the index from one that was read. Pairs opened in the same
 * test share one data folder, so the second starts from what the first saved.
 */
using System.Diagnostics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Library;

public class LibraryScannerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this folder and the log capture
    /// belong to one test alone.
    /// </summary>
    private readonly string root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cinesky-scan-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly LogCapture log = Log.Capture();

    private string Films => Path.Combine(root, "films");
    /// <summary>
    /// Lies beside the film folder, not in it, so the scan does not come across the index.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    public void Dispose()
    {
        log.Dispose();
        // The recursive delete removes a symbolic link itself and does not follow it, so the link
        // that leads back to its own parent folder does no harm here.
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The scanner comes back not yet started, and the caller disposes it. A second call in the
    /// same test gives a new library that shares only the files in the data folder with the first.
    /// </summary>
    private (FilmLibrary Library, LibraryScanner Scanner) Open(params string[] folders)
    {
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(Data, LayoutCorrections.FileName))) { Folders = folders };
        var scanner = new LibraryScanner(library, new LibraryIndex(Path.Combine(Data, LibraryIndex.FileName)), TimeSpan.FromMilliseconds(200));
        return (library, scanner);
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once; otherwise
    /// it looks again every 20 ms and throws with the description once the time is up.
    /// </summary>
    private static void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Never happened within {seconds} s: {what}.");
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// PassesDone is a running total, so waiting for a further pass means noting the total first
    /// and adding one. The comparison is "at least", since more passes may end between two looks.
    /// </summary>
    private static void Passes(LibraryScanner scanner, int count) => Until(() => scanner.PassesDone >= count, $"{count} passes over the folders");

    private static IEnumerable<string> Titles(FilmLibrary library) => library.Films.Select(f => f.Title);

    /// <summary>
    /// Adds up the third word of each matching line: "Films: read 4 ..." splits into "Films:",
    /// "read" and "4". The sum covers the whole test, both scanners included, and counts files that
    /// turned out not to be films.
    /// </summary>
    private int ReadCount() =>
        log.Lines.Where(l => l.Message.StartsWith("Films: read ", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Message.Split(' ')[2])).Sum();

    [Fact]
    public void A_scan_lists_the_films_of_mixed_folders_and_logs_each_file_it_cannot_use()
    {
        Directory.CreateDirectory(Path.Combine(Films, "trips", "2024"));
        TestFilms.Make(Path.Combine(Films, "trips", "2024", "My.Trip.2024.360.LR.mp4"), size: "128x32");
        TestFilms.Make(Path.Combine(Films, "Tagged.mkv"), title: "A Tagged Film");
        TestFilms.Make(Path.Combine(Films, "line\nbreak 'quoted'.mp4"), size: "64x36");
        File.WriteAllText(Path.Combine(Films, "readme.mkv"), "not a video");
        File.WriteAllBytes(Path.Combine(Films, "empty.mp4"), []);
        // The whole film is made outside the scanned folder, so only its first 3000 bytes are
        // found by the scan.
        File.WriteAllBytes(Path.Combine(Films, "truncated.mp4"), File.ReadAllBytes(TestFilms.Make(Path.Combine(root, "whole.mp4")))[..3000]);
        // The link leads back to the folder being scanned; following it would never end.
        Directory.CreateSymbolicLink(Path.Combine(Films, "trips", "loop"), Films);
        var (library, scanner) = Open(Films);
        using (scanner)
        {
            scanner.Start();
            Passes(scanner, 1);
        }

        // The order ignores case: an ordinal sort would put "My" before "line". The title tag wins
        // over the file name, and the line break in a name becomes a space.
        Assert.Equal(["A Tagged Film", "line break 'quoted'", "My Trip 2024"], Titles(library));
        // In the order of the titles: 64x32 is twice as wide as high and counts as 360, 64x36 is
        // flat, and 128x32 with LR in its name is side by side.
        Assert.Equal(["360", "flat", "360-sbs"], library.Films.Select(f => library.LayoutOf(f).Layout.ToString()));
        // Six files are three films and three unusable ones, so a file that fails still counts as
        // done; the link does not count.
        Assert.Equal(new ScanProgress(false, 6, 6), library.Progress);
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains($"Films: \"{Films}/empty.mp4\" is empty (0 bytes); it is not listed.", warnings);
        Assert.Contains(warnings, w => w.StartsWith($"Films: \"{Films}/readme.mkv\" is not a film that can be played: ") && w.Contains("Invalid data"));
        Assert.Contains(warnings, w => w.StartsWith($"Films: \"{Films}/truncated.mp4\" is not a film that can be played: "));
        Assert.Contains(warnings, w => w.StartsWith($"Films: skipped the folder \"{Films}/trips/loop\""));
        Assert.Equal(4, warnings.Count);
    }

    [Fact]
    public void A_second_start_shows_the_indexed_films_at_once_and_reads_only_what_changed()
    {
        Directory.CreateDirectory(Films);
        foreach (var name in new[] { "One", "Two", "Three" })
        {
            TestFilms.Make(Path.Combine(Films, name + ".mp4"));
        }
        File.WriteAllText(Path.Combine(Films, "broken.mp4"), "no film");
        var (first, scanner) = Open(Films);
        using (scanner)
        {
            scanner.Start();
            Passes(scanner, 1);
        }
        // Three films and broken.mp4, which has to be read once to be found unusable.
        Assert.Equal(4, ReadCount());
        var addedBefore = first.Films.Single(f => f.Title == "Two").AddedTicks;

        File.Delete(Path.Combine(Films, "One.mp4"));
        // Overwrites the film with one of another width but the same 2:1 shape, so the layout
        // stays 360 while the probe must change.
        TestFilms.Make(Path.Combine(Films, "Two.mp4"), size: "128x64");
        TestFilms.Make(Path.Combine(Films, "Four.mp4"));
        var (second, again) = Open(Films);
        using (again)
        {
            // The index still holds One, deleted above, so three films are shown until the pass
            // finds it gone.
            again.Start();
            // Shown from the index before Start returns, before any file is looked at.
            Assert.Contains($"Films: 3 films from the index; reading the folders \"{Films}\".", log.Messages(LogLevel.Info));
            Passes(again, 1);
        }

        Assert.Equal(4 + 2, ReadCount()); // Two (changed) and Four (new); Three and broken.mp4 are known
        Assert.Equal(["Four", "Three", "Two"], Titles(second));
        var two = second.Films.Single(f => f.Title == "Two");
        // A film read again takes the new width but keeps the time at which it was first added.
        Assert.Equal((128, "360", addedBefore), (two.Probe!.Width, second.LayoutOf(two).Layout.ToString(), two.AddedTicks));
        Assert.Contains($"Films: \"{Films}/One.mp4\" is gone from its folder.", log.Messages(LogLevel.Info));
        // The log covers both starts, so a single warning means the second one did not report the
        // known bad file again.
        Assert.Single(log.Messages(LogLevel.Warning), w => w.Contains("broken.mp4"));
    }

    [Fact]
    public void A_change_in_a_watched_folder_shows_without_a_restart_and_an_unplugged_folder_hides_its_films_until_it_is_back()
    {
        var drive = Path.Combine(root, "drive");
        Directory.CreateDirectory(Path.Combine(Films, "sub"));
        Directory.CreateDirectory(drive);
        TestFilms.Make(Path.Combine(drive, "OnTheDrive.mp4"));
        // Made outside both watched folders, so that a finished film can be copied in.
        var made = TestFilms.Make(Path.Combine(root, "made.mp4"));
        var (library, scanner) = Open(Films, drive);
        using (scanner)
        {
            scanner.Start();
            Passes(scanner, 1);
            Assert.Equal(["OnTheDrive"], Titles(library));

            File.Copy(made, Path.Combine(Films, "sub", "Copied In.mp4"));
            Until(() => Titles(library).Contains("Copied In"), "the copied film on its shelf");
            File.Move(Path.Combine(Films, "sub", "Copied In.mp4"), Path.Combine(Films, "Renamed.mp4"));
            // Comparing the whole list also proves that the old name has left the shelf.
            Until(() => Titles(library).SequenceEqual(["OnTheDrive", "Renamed"]), "the renamed film alone");
            File.Delete(Path.Combine(Films, "Renamed.mp4"));
            Until(() => Titles(library).SequenceEqual(["OnTheDrive"]), "the deleted film gone");

            // Renaming the folder stands in for pulling out the drive: the configured path no
            // longer exists, though the film is unharmed.
            Directory.Move(drive, drive + "-away");
            scanner.Rescan();
            var unplugged = $"Films: the film folder \"{drive}\" is not there (a drive unplugged?); its films are hidden until it is back.";
            // Waits for both signs together, as the films may vanish a moment before or after the
            // warning is logged.
            Until(() => library.Films.Count == 0 && log.Messages(LogLevel.Warning).Contains(unplugged), "the unplugged drive's film hidden, and said so");

            var read = ReadCount();
            Directory.Move(drive + "-away", drive);
            scanner.Rescan();
            Until(() => Titles(library).SequenceEqual(["OnTheDrive"]), "the drive's film back");
            // The film may be back before its pass has ended, so one more pass is awaited before
            // the reads are compared.
            var passes = scanner.PassesDone;
            scanner.Rescan();
            Passes(scanner, passes + 1);
            Assert.Equal(read, ReadCount()); // known already: not read again
        }
    }

    [Fact]
    public void A_folder_added_at_run_time_is_read_a_removed_one_leaves_the_shelf_and_added_again_comes_back_from_the_index()
    {
        var trips = Path.Combine(root, "trips");
        Directory.CreateDirectory(Films);
        Directory.CreateDirectory(trips);
        TestFilms.Make(Path.Combine(Films, "Kept.mp4"));
        TestFilms.Make(Path.Combine(trips, "Lake.mp4"));
        var (library, scanner) = Open(Films);
        using (scanner)
        {
            scanner.Start();
            Passes(scanner, 1);
            Assert.Equal(["Kept"], Titles(library));

            // Setting the folders is enough to make the running scanner read the new one; no
            // Rescan is called.
            library.Folders = [Films, trips];
            Until(() => Titles(library).SequenceEqual(["Kept", "Lake"]), "the added folder's film on the shelf");
            Passes(scanner, 2);
            Assert.Equal(2, ReadCount());

            var passes = scanner.PassesDone;
            library.Folders = [Films];
            // Checked without waiting: the films of a removed folder leave the list as the folders
            // are set, before any pass.
            Assert.Equal(["Kept"], Titles(library));
            Passes(scanner, passes + 1);
            Assert.True(File.Exists(Path.Combine(trips, "Lake.mp4")));
        }
        // Loaded afresh from disk: the index keeps the record of a film whose folder was removed,
        // which the second half of the test relies on.
        Assert.Contains(new LibraryIndex(Path.Combine(Data, LibraryIndex.FileName)).Load(), f => f.Path == Path.Combine(trips, "Lake.mp4"));

        // The next start: the folder added again shows its film from the index, without reading it.
        var (again, rescanner) = Open(Films);
        using (rescanner)
        {
            rescanner.Start();
            Passes(rescanner, 1);
            again.Folders = [Films, trips];
            Assert.Equal(["Kept", "Lake"], Titles(again));
            Passes(rescanner, 2);
        }
        Assert.Equal(2, ReadCount());
    }

    [Fact]
    public async Task Ten_thousand_films_are_listed_from_the_index_without_reading_one()
    {
        Directory.CreateDirectory(Films);
        var made = TestFilms.Make(Path.Combine(root, "made.mp4"));
        // Size and time come from the film the links point to. They must match what the scan sees,
        // or the films would count as changed and be read.
        var info = new FileInfo(made);
        var probe = await Ffprobe.ReadAsync(made, CancellationToken.None) with { Title = null };
        var records = new List<LibraryFilm>();
        for (var i = 0; i < 10_000; i++)
        {
            var path = Path.Combine(Films, $"Film {i:00000}.mp4");
            // Links to one film give ten thousand paths without ten thousand copies on the disk.
            File.CreateSymbolicLink(path, made);
            records.Add(new LibraryFilm { Path = path, Folder = Films, Size = info.Length, ModifiedTicks = info.LastWriteTimeUtc.Ticks, Probe = probe });
        }
        new LibraryIndex(Path.Combine(Data, LibraryIndex.FileName)).Save(records);

        var (library, scanner) = Open(Films);
        using (scanner)
        {
            scanner.Start();
            Assert.Equal(10_000, library.Films.Count);
            Passes(scanner, 1);
        }

        Assert.Equal(10_000, library.Films.Count);
        // The pass did go through all the files, so the zero reads below do not come from a scan
        // that never looked.
        Assert.Equal(new ScanProgress(false, 10_000, 10_000), library.Progress);
        Assert.Equal(0, ReadCount());
    }
}
