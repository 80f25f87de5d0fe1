namespace Cinesky.Desktop.Tests;

/// <summary>A scratch folder for a run of the program and its screenshots, kept for a look when CINESKY_KEEP_SHOTS is set.</summary>
public sealed class RunFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Where the run writes the screenshot of that name.</summary>
    public string Shot(string name) => System.IO.Path.Combine(Path, "shots", name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("CINESKY_KEEP_SHOTS") == null)
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
