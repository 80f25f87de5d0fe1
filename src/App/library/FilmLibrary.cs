namespace Cinesky.App;

/// <summary>
/// The user's films as the menu sees them: every file the scans found (kept in the index), the
/// film folders, which of them are missing just now (a drive unplugged: their films are hidden,
/// not forgotten), the scan's progress, and the layouts the user corrected. The scan writes from
/// its worker while the menu reads on the main thread: readers get immutable lists and a
/// <see cref="Version"/> that grows with every change.
/// </summary>
public sealed class FilmLibrary(LayoutCorrections corrections)
{
    private readonly object gate = new();
    private readonly Dictionary<string, LibraryFilm> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> missingFolders = new(StringComparer.Ordinal);
    private IReadOnlyList<string> folders = [];
    private IReadOnlyList<LibraryFilm>? films;
    private IReadOnlyList<LibraryShelf>? shelves;
    private ScanProgress progress;
    private int version;

    public LayoutCorrections Corrections { get; } = corrections;

    public int Version => Volatile.Read(ref version);

    public ScanProgress Progress
    {
        get
        {
            lock (gate)
            {
                return progress;
            }
        }
        set
        {
            lock (gate)
            {
                progress = value;
                Changed();
            }
        }
    }

    /// <summary>Raised (on the thread that set them) when the film folders changed: the scan follows them.</summary>
    public event Action? FoldersChanged;

    /// <summary>The film folders, in the user's order.</summary>
    public IReadOnlyList<string> Folders
    {
        get
        {
            lock (gate)
            {
                return folders;
            }
        }
        set
        {
            lock (gate)
            {
                if (folders.SequenceEqual(value, StringComparer.Ordinal))
                {
                    return;
                }
                folders = [.. value];
                Changed();
            }
            FoldersChanged?.Invoke();
        }
    }

    /// <summary>The films that can be played, in present folders, by title.</summary>
    public IReadOnlyList<LibraryFilm> Films
    {
        get
        {
            lock (gate)
            {
                return films ??= files.Values
                    .Where(f => f.IsPlayable && folders.Contains(f.Folder) && !missingFolders.Contains(f.Folder))
                    .OrderBy(f => f.Title, StringComparer.CurrentCultureIgnoreCase)
                    .ThenBy(f => f.Path, StringComparer.Ordinal)
                    .ToList();
            }
        }
    }

    /// <summary>The films by shelf: one per film folder that holds any, in the folders' order, each by title.</summary>
    public IReadOnlyList<LibraryShelf> Shelves
    {
        get
        {
            lock (gate)
            {
                return shelves ??= LibraryShelf.Of(folders, Films);
            }
        }
    }

    /// <summary>Every file record, films or not, in any folder: what the index keeps.</summary>
    public IReadOnlyList<LibraryFilm> AllFiles()
    {
        lock (gate)
        {
            return [.. files.Values];
        }
    }

    public LibraryFilm? Find(string path)
    {
        lock (gate)
        {
            return files.GetValueOrDefault(path);
        }
    }

    public void Put(LibraryFilm film) => PutAll([film]);

    public void PutAll(IEnumerable<LibraryFilm> records)
    {
        lock (gate)
        {
            foreach (var film in records)
            {
                files[film.Path] = film;
            }
            Changed();
        }
    }

    public void Remove(string path)
    {
        lock (gate)
        {
            if (files.Remove(path))
            {
                Changed();
            }
        }
    }

    /// <summary>The film folders that were not there at the last look.</summary>
    public IReadOnlyList<string> MissingFolders
    {
        get
        {
            lock (gate)
            {
                return [.. missingFolders];
            }
        }
    }

    /// <summary>Marks a film folder as missing (its films hidden) or present again; answers whether that changed.</summary>
    public bool SetMissing(string folder, bool missing)
    {
        lock (gate)
        {
            if (!(missing ? missingFolders.Add(folder) : missingFolders.Remove(folder)))
            {
                return false;
            }
            Changed();
            return true;
        }
    }

    /// <summary>Keeps the user's layout for a film (null: the detected one again); the shelves and panels follow.</summary>
    public void Correct(string path, PictureLayout? layout)
    {
        Corrections.Set(path, layout);
        lock (gate)
        {
            Changed();
        }
    }

    /// <summary>The layout the film is shown in: the user's correction, else the detected one.</summary>
    public DetectedLayout LayoutOf(LibraryFilm film) =>
        Corrections.For(film.Path) is { } chosen
            ? new DetectedLayout(chosen, LayoutSource.User)
            : film.Probe is { } probe
                ? LayoutDetection.Detect(probe, film.Path)
                : new DetectedLayout(PictureLayout.Sphere, LayoutSource.Aspect);

    // Called under the gate.
    private void Changed()
    {
        films = null;
        shelves = null;
        Interlocked.Increment(ref version);
    }
}
