/*
 * Runs the project's film script once, in the constructor, into a temp folder with a unique name.
 * The path properties only compose names below that folder and do not check that the files exist.
 * The collection definition makes xUnit share one instance among the test classes that name the
 * collection, which also keeps those classes from running beside each other; Dispose then deletes
 * the folder.
 */
using System.Diagnostics;

namespace Cinesky.Desktop.Tests.Media;

/// <summary>
/// A short sample film made once for the media tests by the project's own generator:
/// 6 seconds of 512x256 video, two audio renditions (track 0 German at 660 Hz, track 1 English at 440 Hz), subtitles.
/// </summary>
public sealed class SampleFilm : IDisposable
{
    public const string Name = "TestFilm";
    public const int Prefix = 12345;
    /// <summary>
    /// Must agree with the literal "6" handed to the script as --seconds.
    /// </summary>
    public const double Seconds = 6;

    public SampleFilm()
    {
        Assets = Path.Combine(Path.GetTempPath(), "cinesky-films-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(Repository.Root, "tools", "make-sample-films.sh");
        var start = new ProcessStartInfo("bash", [script, "--out", Assets, "--name", Name, "--seconds", "6", "--size", "512x256",
            "--fps", "25", "--segment", "2", "--prefix", Prefix.ToString(), "--no-preview"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Read in the background while standard output is drained, since a full pipe on either
        // stream would block the script and WaitForExit would never return.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The sample film was not made: {errors.Result}");
        }
    }

    public string Assets { get; }
    public string Package => Path.Combine(Assets, "Films", Name);
    public string Master => Path.Combine(Package, "master.m3u8");
    public string WholeFile => Path.Combine(Assets, "Films", Name + ".mp4");
    public string Download => Path.Combine(Assets, "Films", Name + ".download");
    public string Subtitles(string language) => Path.Combine(Assets, "Subs", $"{Name}_{language}.srt");

    public void Dispose() => Directory.Delete(Assets, recursive: true);
}

[CollectionDefinition(Name)]
public sealed class SampleFilmCollection : ICollectionFixture<SampleFilm>
{
    public const string Name = "sample film";
}
