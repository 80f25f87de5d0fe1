/*
 * Merges three parts of 1 MiB and then reads the links under /proc/self/fd to show that none leads
 * into the folder. On a system without /proc the test returns early and passes without checking
 * anything.
 */
using FileUtilities;

namespace Cinesky.App.Tests.Fileparts;

/// <summary>A merge leaves no file of its folder open, whichever way its bytes were copied.</summary>
public sealed class MergeHandleTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void After_a_merge_no_descriptor_of_the_process_names_a_file_of_its_folder()
    {
        if (!Directory.Exists("/proc/self/fd"))
        {
            return; // The open descriptors are read from /proc.
        }
        var folder = Directory.CreateDirectory(temp.PathOf("parts")).FullName;
        var content = new byte[3 << 20];
        // The fixed seed gives the same bytes on each run, and random content would reveal swapped
        // or repeated parts.
        new Random(5).NextBytes(content);
        for (var part = 0; part < 3; part++)
        {
            // Part 1, for example, takes bytes 1,048,576 up to but not including 2,097,152.
            File.WriteAllBytes(Path.Combine(folder, $"film.{part:000}.mp4.cup"), content[(part << 20)..((part + 1) << 20)]);
        }

        new Compose().MergeFiles(folder, deleteOriginFile: false);

        Assert.Equal(content, File.ReadAllBytes(Path.Combine(folder, "film.mp4")));
        // Comparing by folder prefix covers the parts and the merged file at once.
        Assert.DoesNotContain(OpenFiles(), path => path.StartsWith(folder, StringComparison.Ordinal));
    }

    private static IEnumerable<string> OpenFiles()
    {
        foreach (var descriptor in Directory.GetFiles("/proc/self/fd"))
        {
            string? target = null;
            try
            {
                target = new FileInfo(descriptor).LinkTarget;
            }
            catch (IOException)
            {
                // Closed meanwhile by another test's work.
            }
            if (target != null)
            {
                yield return target;
            }
        }
    }
}
