namespace Cinesky.Desktop.Tests.Window;

/// <summary>A click whose press and release fall between two frames (a touchpad tap, a tool's click), with the person's own devices.</summary>
public sealed class TapTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private readonly RunFolder run = new("cinesky-tap-");

    public void Dispose() => run.Dispose();

    private RunningProgram StartCinema()
    {
        var data = Path.Combine(run.Path, "data");
        return RunningProgram.Start(display.Display, data,
        [
            "--content", Path.Combine(Repository.Root, "content"), "--data", data, "--network", "lan",
            "--size", "960x540", "--playlist-port", "0", "--content-port", "0",
        ], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });
    }

    [Fact]
    public void A_tap_on_a_film_button_opens_its_panel()
    {
        var button = new SceneGeometry("cinema", 960, 540).Centre("Menu/Main/Shelves/Demo/Tiles/Film1Button");
        using var program = StartCinema();
        using var x = new X11Client(display.Display);
        program.WaitForLog("Current Language: ", TimeSpan.FromSeconds(60));
        var window = x.WaitForWindow("Cinesky", TimeSpan.FromSeconds(60));

        x.Move(window, (int)button.X, (int)button.Y);
        Thread.Sleep(1000); // the ray follows the pointer onto the button
        x.Tap();

        // The film's panel change: once lost, as the window's button state never showed the press.
        program.WaitForLog("Is Movie Panel", TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void Keys_tapped_between_two_frames_answer_the_quit_confirmation()
    {
        using var program = StartCinema();
        using var x = new X11Client(display.Display);
        program.WaitForLog("Scene 'cinema' loaded", TimeSpan.FromSeconds(60));
        var window = x.WaitForWindow("Cinesky", TimeSpan.FromSeconds(60));
        x.Move(window, 480, 500);

        x.RequestClose(window);
        program.WaitForLog("Quit confirmation shown.", TimeSpan.FromSeconds(60));
        x.TapKey(X11Client.Escape);
        // Once lost: the window's key state never showed the key down.
        program.WaitForLog("Quit cancelled.", TimeSpan.FromSeconds(30));
        x.RequestClose(window);
        program.WaitForLog("Quit confirmation shown.", TimeSpan.FromSeconds(60), times: 2);
        x.TapKey(X11Client.Return);

        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "a tapped Enter did not end the program:\n" + program.Log());
        Assert.Equal(0, program.ExitCode);
    }
}
