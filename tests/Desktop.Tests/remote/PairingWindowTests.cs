/*
 * Runs the program under a scripted mouse and checks the pictures, output and log it leaves
 * behind. The tests take button centres from the scene's geometry, write them into an input script
 * and read the pairing address back out of a screenshot with ZXing. One test waits for a short run
 * to end and then looks at its picture; the other keeps the program running, polls for a picture
 * taken midway and hands the decoded address to a browser. The pictures and the runs' data go to
 * separate folders, which Dispose treats differently.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cinesky.Desktop.Tests.Window;
using Cinesky.Engine;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Cinesky.Desktop.Tests.Remote;

/// <summary>
/// The pairing panel in the real program under a virtual display: Settings, "Phone remote",
/// "Turn on", and the window shows a QR code of the pairing address and the address as text; a
/// phone that opens the address the code gives steers the film that plays in the window.
/// The runs share the remote's port, so they run one after the other.
/// </summary>
public sealed partial class PairingWindowTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    /// <summary>
    /// The centres are used as window pixels, so this geometry has to agree with the 1280x720
    /// passed as --size.
    /// </summary>
    private static readonly SceneGeometry Cinema = new("cinema");
    // A folder named by CINESKY_SHOTS keeps the screenshots for a person to look at.
    private readonly string shots = Environment.GetEnvironmentVariable("CINESKY_SHOTS") is { Length: > 0 } kept
        ? Directory.CreateDirectory(kept).FullName : Directory.CreateTempSubdirectory("cinesky-pairing-").FullName;
    /// <summary>
    /// xUnit makes a new instance for each test case, so no run finds the settings or log of
    /// another here.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-pairing-data-").FullName;

    public void Dispose()
    {
        Directory.Delete(temp, recursive: true);
        // Must stay the same condition as in the initializer of shots: with the variable set, the
        // folder is the person's own and deleting it would take their kept pictures.
        if (Environment.GetEnvironmentVariable("CINESKY_SHOTS") is not { Length: > 0 })
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    /// <summary>
    /// The port is announced in the output, but the token must appear in neither output nor log.
    /// The token to search for comes from the decoded picture, so the QR code has to be read before
    /// the secrecy can be checked.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void Turning_the_remote_on_shows_the_pairing_code_of_the_address_and_the_address_and_never_logs_the_token(string language)
    {
        var settings = Cinema.Centre("Menu/Main/SettingsButton");
        var remote = Cinema.Centre("Menu/Settings/PhoneRemoteButton");
        var turnOn = Cinema.Centre("Menu/Remote/Off/TurnOnButton");
        // The gaps between a release and the next move (31 to 70, 72 to 110) give the panel opened
        // by one click time to appear before the next click. The last move takes the pointer off
        // the button, close to the window's lower right corner.
        var script = $"2:move {Px(settings)}; 30:press; 31:release; 70:move {Px(remote)}; 71:press; 72:release; "
            + $"110:move {Px(turnOn)}; 111:press; 112:release; 120:move 1270 700";
        var name = "pairing-" + language + ".png";
        var data = Path.Combine(temp, language);
        Directory.CreateDirectory(data);
        // Written before the start, so the program finds its language there. Doubled braces give
        // single ones in an interpolated string: German becomes {"Language": "German"}.
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $"{{\"Language\": \"{language}\"}}");

        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--scene", "cinema", "--content", Path.Combine(Repository.Root, "content"), "--data", data,
            "--network", "lan", "--size", "1280x720", "--screenshot", Path.Combine(shots, name),
            "--after-frames", "200", "--input", script,
        ]);

        // Checked before the picture is opened, so a failed run reports its own output instead of
        // a missing file.
        Assert.True(status == 0, output);
        var address = Decode(Texture.LoadFile(Path.Combine(shots, name)));
        var pairing = PairingAddress().Match(address);
        Assert.True(pairing.Success, address);
        Assert.Contains("Phone remote on, port " + pairing.Groups["port"].Value, output, StringComparison.Ordinal);
        Assert.DoesNotContain(pairing.Groups["token"].Value, output, StringComparison.Ordinal);
        var log = Path.Combine(data, "cinesky.log");
        // A log that does not exist counts as empty and passes.
        Assert.DoesNotContain(pairing.Groups["token"].Value, File.Exists(log) ? File.ReadAllText(log) : "", StringComparison.Ordinal);
    }

    /// <summary>
    /// The program and the browser run side by side here: the script only turns the remote on, and
    /// everything after that comes from the phone. The window is judged by its last picture, after
    /// the pause.
    /// </summary>
    [Fact]
    public async Task A_phone_pairs_from_the_address_the_window_shows_as_a_code_starts_a_film_and_pauses_it_in_the_window()
    {
        var content = Window.PlayerInterfaceTests.DemoContent(temp, films);
        var menu = new SceneGeometry("cinema", 1280, 720, content);
        // The same scene with the player interface shown, needed for the rectangle of Menu/Player;
        // the menu geometry above serves the clicks.
        var player = new SceneGeometry("cinema", 1280, 720, content).WithPlayerInterfaceShown();
        var (pairing, end) = (Path.Combine(shots, "road-pairing.png"), Path.Combine(shots, "road-paused.png"));
        var script = $"2:move {Px(menu.Centre("Menu/Main/SettingsButton"))}; 30:press; 31:release; 70:move {Px(menu.Centre("Menu/Settings/PhoneRemoteButton"))}; 71:press; 72:release; "
            + $"110:move {Px(menu.Centre("Menu/Remote/Off/TurnOnButton"))}; 111:press; 112:release; 120:move 1270 700; 200:shot {pairing}";
        var data = Path.Combine(temp, "road");
        File.Delete(pairing); // one kept from an earlier run would name an old code
        // Long enough for the phone's part on a busy machine: the run ends with the window's last picture.
        using var program = RunningProgram.Start(display.Display, data,
        [
            "--content", content, "--data", data, "--network", "lan", "--size", "1280x720", "--playlist-port", "0", "--content-port", "0",
            "--input", script, "--screenshot", end, "--after-frames", "3000",
        ], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });

        var address = await DecodeWhenShot(pairing, program);
        Assert.Matches(PairingAddress(), address);
        Assert.DoesNotContain("127.0.0.1", address, StringComparison.Ordinal); // the machine's address on the network
        await using var browser = await PhoneBrowser.Launch();
        var phone = await browser.Open(address, "en-US");
        await phone.Locator("#filmList button:has-text('Green Canopy')").TapAsync(new() { Timeout = 30_000 });
        // The button toggles, so the tap below pauses only if the film is already playing; waiting
        // for "Pause" makes sure of that.
        await phone.WaitForFunctionAsync("document.body.classList.contains('playing') && document.getElementById('playPause').textContent === 'Pause'",
            null, new() { Timeout = 60_000 });
        await phone.Locator("#playPause").TapAsync();
        await phone.WaitForFunctionAsync("document.getElementById('playPause').textContent === 'Play'", null, new() { Timeout = 20_000 });
        await phone.ScreenshotAsync(new() { Path = Path.Combine(shots, "road-phone.png"), FullPage = true });

        // Nothing tells the program to stop: it ends by itself after its 3000 frames. The exit
        // code, the output and the last picture are read only after that.
        Assert.True(program.WaitForExit(TimeSpan.FromMinutes(2)), "the program did not end");
        Assert.True(program.ExitCode == 0, program.Output);
        var window = Texture.LoadFile(end);
        var panel = player.ScreenRect("Menu/Player");
        // Counts pixels within 0.05 of the colour 16 1B 2B in each channel; for red, 0x16 is 22,
        // so 10 to 34 pass. More than 40 % of the panel's area must match, which leaves room for
        // its text and buttons.
        Assert.True(Pixels.Count(window, panel, c => Math.Abs(c.R - 0x16 / 255f) < 0.05f && Math.Abs(c.G - 0x1B / 255f) < 0.05f && Math.Abs(c.B - 0x2B / 255f) < 0.05f)
            > 0.4 * (panel.Max.X - panel.Min.X) * (panel.Max.Y - panel.Min.Y), "the window does not show the player interface");
        Assert.Contains("Film2", program.Log(), StringComparison.Ordinal);
    }

    /// <summary>The pairing code's address, once the run has written its picture of the pairing panel.</summary>
    private static async Task<string> DecodeWhenShot(string shot, RunningProgram program)
    {
        // Polls for up to a minute, since the picture appears while the program is still running.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            // Its output is read only once it has ended: reading it sooner would wait for that.
            if (program.HasExited)
            {
                Assert.Fail("the program ended before its picture of the pairing panel: " + program.Output);
            }
            if (File.Exists(shot))
            {
                // A file that cannot be loaded yet is tried again after the delay. A picture that
                // loads but holds no QR code fails the test at once, because the assertion in
                // Decode throws an XunitException, which the filter lets through.
                try
                {
                    return Decode(Texture.LoadFile(shot));
                }
                catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
                {
                    // Still being written.
                }
            }
            await Task.Delay(200);
        }
        throw new TimeoutException("No picture of the pairing panel.");
    }

    /// <summary>
    /// The host may hold only digits and dots, so a machine name does not match. The token is 32
    /// lowercase hex digits behind the #, in the fragment, which a browser does not send when it
    /// requests the page.
    /// </summary>
    [GeneratedRegex("^http://[0-9.]+:(?<port>[0-9]+)/remote/#(?<token>[0-9a-f]{32})$")]
    private static partial Regex PairingAddress();

    private static string Decode(Texture texture)
    {
        // The format must match the texture's four bytes per pixel, or the reader would see a
        // scrambled picture.
        var source = new RGBLuminanceSource(texture.Pixels, texture.Width, texture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
        // The reader returns null when it finds no code, hence the assertion before Text is used.
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
        Assert.True(result != null, "no QR code in the window");
        return result.Text;
    }

    /// <summary>
    /// Whole pixels separated by a space, as the script's move takes them: (640.4, 359.6) becomes
    /// "640 360".
    /// </summary>
    private static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");
}
