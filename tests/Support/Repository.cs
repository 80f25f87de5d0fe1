/*
 * Walks up from the folder of the running binaries to the nearest folder holding Cinesky.sln,
 * once, when the type is initialised.
 */
namespace Cinesky.TestSupport;

/// <summary>The repository the tests or benchmarks were built from.</summary>
public static class Repository
{
    public static readonly string Root = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cinesky.sln")))
            {
                return dir.FullName;
            }
        }
        // Thrown inside a static initialiser, so callers see it wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
