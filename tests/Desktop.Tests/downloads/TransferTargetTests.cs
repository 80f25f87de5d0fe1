/*
 * Completes transfers on real files in a temporary folder and checks what is on disk afterwards.
 * Both tests take the same path: older output is written first, then new content at the target's
 * PartialPath, then Complete runs. The new bytes must have replaced the old ones, and the partial
 * file must be gone.
 */
namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>What a complete transfer's partial file turns into: the destination, or its part files, replacing older ones.</summary>
public sealed class TransferTargetTests : IDisposable
{
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cinesky-target-" + Guid.NewGuid().ToString("N"))).FullName;

    [Fact]
    public void A_complete_file_replaces_an_older_copy_at_the_destination()
    {
        var destination = Path.Combine(folder, "film.mp4");
        // The older copy is longer than the new one, 5000 bytes against 3000, so a write that left
        // its tail in place would fail the comparison.
        File.WriteAllBytes(destination, ServiceRig.Content(5000, seed: 1));
        var target = TransferTarget.For(destination, parts: 0);
        var content = ServiceRig.Content(3000);
        File.WriteAllBytes(target.PartialPath, content);

        target.Complete();

        Assert.Equal(content, File.ReadAllBytes(destination));
        Assert.False(File.Exists(target.PartialPath));
    }

    /// <summary>
    /// Each part takes the length divided by the count, rounded up, until the bytes run out: 1001
    /// over 4 gives 251 three times and then 248. 5 over 4 gives 2, 2, 1 and an empty last part,
    /// which must still exist as a file.
    /// </summary>
    [Theory]
    [InlineData(1001, 4, new[] { 251, 251, 251, 248 })]
    [InlineData(8, 4, new[] { 2, 2, 2, 2 })]
    [InlineData(5, 4, new[] { 2, 2, 1, 0 })]
    [InlineData(2, 3, new[] { 1, 1, 0 })]
    [InlineData(0, 2, new[] { 0, 0 })]
    [InlineData((3 << 20) + 1, 2, new[] { 1_572_865, 1_572_864 })]
    public void Parts_split_the_file_in_order_and_replace_older_parts(int length, int parts, int[] sizes)
    {
        var pattern = Path.Combine(folder, "film.###.cup");
        var target = TransferTarget.For(pattern, parts);
        for (var number = 0; number < parts; number++)
        {
            File.WriteAllBytes(((PartedTarget)target).PartPath(number), ServiceRig.Content(700, seed: number));
        }
        var content = ServiceRig.Content(length);
        File.WriteAllBytes(target.PartialPath, content);

        target.Complete();

        var written = Enumerable.Range(0, parts).Select(n => File.ReadAllBytes(((PartedTarget)target).PartPath(n))).ToArray();
        Assert.Equal(sizes, written.Select(p => p.Length));
        Assert.Equal(content, written.SelectMany(p => p));
        Assert.False(File.Exists(target.PartialPath));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
