using SharpFuzz;

namespace Cinesky.Fuzz;

/// <summary>
/// The fuzzing harness: "webling" (the default) fuzzes the embedded server's request reader and
/// parser, "inbox" the arena's message handling behind the inbox endpoint. Under afl-fuzz (see
/// tools/fuzz-webling.sh) it runs input after input in one process; "TARGET replay FILE..." runs
/// saved inputs without the fuzzer and says which of them fault.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var target = args is [var first, ..] && first != "replay" ? first : "webling";
        var rest = args is [var head, .. var tail] && head == target ? tail : args;
        Action<byte[]>? run = target switch
        {
            "webling" => input => WeblingTarget.Instance.Run(input),
            "inbox" => input => InboxTarget.Instance.Run(input),
            _ => null,
        };
        if (run == null)
        {
            Console.Error.WriteLine($"Unknown target '{target}'; the targets are webling and inbox.");
            return 64;
        }
        if (rest is ["replay", .. var files])
        {
            return Replay(run, files);
        }
        Fuzzer.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            run(copy.ToArray());
        });
        return 0;
    }

    private static int Replay(Action<byte[]> run, string[] files)
    {
        var faults = 0;
        foreach (var file in files)
        {
            try
            {
                run(File.ReadAllBytes(file));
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
