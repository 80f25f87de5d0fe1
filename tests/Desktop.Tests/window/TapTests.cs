namespace Cinesky.Desktop.Tests.Window;

/// <summary>A click whose press and release fall between two frames (a touchpad tap, a tool's click), with the person's own devices.</summary>
public sealed class TapTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private readonly RunFolder run = new("cinesky-tap-");

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_tap_on_a_film_button_opens_its_panel()
    {
        var data = Path.Combine(run.Path, "data");
        var button = new SceneGeometry("cinema", 960, 540).Centre("Menu/Main/Shelves/Demo/Tiles/Film1Button");
        using var program = RunningProgram.Start(display.Display, data,
        [
            "--content", Path.Combine(Repository.Root, "content"), "--data", data, "--network", "lan",
            "--size", "960x540", "--playlist-port", "0", "--content-port", "0",
        ], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });
        using var x = new X11Client(display.Display);
        program.WaitForLog("Current Language: ", TimeSpan.FromSeconds(60));
        var window = x.WaitForWindow("Cinesky", TimeSpan.FromSeconds(60));

        x.Move(window, (int)button.X, (int)button.Y);
        Thread.Sleep(1000); // the ray follows the pointer onto the button
        x.Tap();

        // The film's panel change: once lost, as the window's button state never showed the press.
        program.WaitForLog("Is Movie Panel", TimeSpan.FromSeconds(30));
    }
}
