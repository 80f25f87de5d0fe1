using SharpFuzz;

namespace Cinesky.Fuzz;

/// <summary>
/// The fuzzing harness of the embedded server's request reader and parser. Under afl-fuzz (see
/// tools/fuzz-webling.sh) it runs input after input in one process; "replay FILE..." runs saved
/// inputs without the fuzzer and says which of them fault.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["replay", .. var files])
        {
            return Replay(files);
        }
        Fuzzer.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            WeblingTarget.Instance.Run(copy.ToArray());
        });
        return 0;
    }

    private static int Replay(string[] files)
    {
        var faults = 0;
        foreach (var file in files)
        {
            try
            {
                WeblingTarget.Instance.Run(File.ReadAllBytes(file));
                Console.WriteLine($"ok     {file}");
            }
            catch (Exception ex)
            {
                faults++;
                Console.WriteLine($"FAULT  {file}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        Console.WriteLine($"{files.Length} inputs, {faults} faults");
        return faults == 0 ? 0 : 1;
    }
}
