namespace Cinesky.SettingsKill;

/// <summary>
/// Kills a process that saves settings in a loop at random moments and checks the settings file
/// after each kill: dotnet run -c Release --project tools/Cinesky.SettingsKill -- [--rounds N] [--seed N].
/// "write FOLDER" is the child's side.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["write", var folder])
        {
            SettingsWriter.Run(folder, Console.Out);
            return 0;
        }
        var rounds = 1000;
        var seed = Environment.TickCount;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds":
                    rounds = int.Parse(args[i + 1]);
                    break;
                case "--seed":
                    seed = int.Parse(args[i + 1]);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]} (--rounds N, --seed N).");
                    return 64;
            }
        }
        var folderOfRun = Directory.CreateTempSubdirectory("cinesky-settings-kill-").FullName;
        try
        {
            var result = KillRounds.Run(folderOfRun, rounds, seed, Console.Out);
            Console.WriteLine(result);
            return result.Failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folderOfRun, recursive: true);
        }
    }
}
