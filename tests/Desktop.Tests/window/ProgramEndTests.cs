/*
 * Starts the real program on a virtual X display and judges how it ends by its log, its exit code
 * and the settings file it leaves. A test launches its own process on a data folder inside a
 * temporary directory, which Dispose deletes afterwards. One test works the window through an X
 * client, the other sends the process a signal. Both wait for the log line of the loaded scene
 * before they act, so a slow start is not taken for a failure to react.
 */
using System.Diagnostics;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// How the real program ends, with the person's own devices (no input script): the window's close
/// button asks every time it is used, and SIGINT and SIGTERM end the program as its quit
/// confirmation does, servers stopped and everything saved.
/// </summary>
public sealed class ProgramEndTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(60);
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-end-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private string Data => Path.Combine(temp, "data");

    /// <summary>
    /// The caller owns the process and holds it with using, so it is disposed before xUnit calls
    /// Dispose and the data folder goes.
    /// </summary>
    private RunningProgram StartCinema() => RunningProgram.Start(display.Display, Data,
    [
        "--content", Path.Combine(Repository.Root, "content"), "--data", Data, "--network", "lan",
        "--size", "960x540", "--playlist-port", "0", "--content-port", "0",
    ], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });

    [Fact]
    public void Every_use_of_the_close_button_asks_again()
    {
        // The second close once showed nothing: the window's close flag was taken as raised for good.
        using var program = StartCinema();
        using var x = new X11Client(display.Display);
        program.WaitForLog("Scene 'cinema' loaded", Start);
        var window = x.WaitForWindow("Cinesky", Start);
        x.Move(window, 480, 500);

        // The log still holds the lines of earlier rounds, so the wait counts them: round 2 needs
        // a second "Quit confirmation shown.", where a plain search would be met by the first.
        for (var round = 1; round <= 2; round++)
        {
            x.RequestClose(window);
            program.WaitForLog("Quit confirmation shown.", TimeSpan.FromSeconds(60), times: round);
            x.Type(X11Client.Escape);
            program.WaitForLog("Quit cancelled.", TimeSpan.FromSeconds(60), times: round);
        }
        x.RequestClose(window);
        program.WaitForLog("Quit confirmation shown.", TimeSpan.FromSeconds(60), times: 3);
        x.Type(X11Client.Return);

        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "Yes did not end the program:\n" + program.Log());
        Assert.Equal(0, program.ExitCode);
        Assert.Contains("Quit confirmed.", program.Log());
    }

    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public void A_signal_ends_the_program_cleanly(int signal, string name)
    {
        using var program = StartCinema();
        program.WaitForLog("Scene 'cinema' loaded", Start);
        program.WaitForLog("Current Language: ", Start);

        var clock = Stopwatch.StartNew();
        program.Signal(signal);
        var ended = program.WaitForExit(TimeSpan.FromSeconds(15));

        // Checked before the exit code, which a process has only once it has ended; the clock
        // serves the messages, the limit being the 15 s above.
        Assert.True(ended, $"alive {clock.Elapsed.TotalSeconds:0.0} s after {name}:\n{program.Log()}");
        Assert.Equal(0, program.ExitCode);
        var log = program.Log();
        Assert.Contains($"{name} received: the program ends.", log);
        Assert.Contains("Application quit.", log);
        Assert.Contains("Cinesky ended: servers stopped, settings and downloads saved.", log);
        Assert.Contains("\"Language\"", File.ReadAllText(Path.Combine(Data, "settings.json")));
        Console.WriteLine($"{name}: ended {clock.Elapsed.TotalSeconds:0.00} s after the signal");
    }
}
