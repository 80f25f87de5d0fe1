/*
 * Shows that relative request paths are looked up in the data folder even when the process works
 * elsewhere. The file under the data folder must be served, and one that exists only in the
 * temporary working directory must get the "Null" body.
 */
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>Changes the process's working directory, so it runs alone.</summary>
[Collection(nameof(ProcessWideState))]
public sealed class WorkingDirectoryTests : IDisposable
{
    private const string Secret = "TOP-SECRET-0451";
    private readonly PlaylistSite site = new((_, server) => server.rootFolder = "");

    public WorkingDirectoryTests() => site.Write("assets/film/key.bin", "served key");

    public void Dispose() => site.Dispose();

    [Fact]
    public void Paths_resolve_against_the_data_folder_not_the_working_directory()
    {
        var elsewhere = Directory.CreateTempSubdirectory("cinesky-cwd-");
        var before = Environment.CurrentDirectory;
        try
        {
            File.WriteAllText(Path.Combine(elsewhere.FullName, "only-in-cwd.txt"), Secret);
            Environment.CurrentDirectory = elsewhere.FullName;

            Assert.EndsWith("\r\n\r\nserved key", RawHttp.SendText(site.Port, "GET /assets/film/key.bin HTTP/1.1\r\n\r\n"));
            Assert.EndsWith("\r\n\r\nNull", RawHttp.SendText(site.Port, "GET /only-in-cwd.txt HTTP/1.1\r\n\r\n"));
        }
        finally
        {
            // Restored before the delete, because Windows refuses to remove a process's current
            // directory, and in a finally block because later tests share this process-wide
            // setting.
            Environment.CurrentDirectory = before;
            elsewhere.Delete(recursive: true);
        }
    }
}
