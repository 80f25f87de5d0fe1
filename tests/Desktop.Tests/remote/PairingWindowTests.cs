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
/// "Turn on", and the window shows a QR code of the pairing address and the address as text.
/// </summary>
public sealed partial class PairingWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private static readonly SceneGeometry Cinema = new("cinema");
    // A folder named by CINESKY_SHOTS keeps the screenshots for a person to look at.
    private readonly string shots = Environment.GetEnvironmentVariable("CINESKY_SHOTS") is { Length: > 0 } kept
        ? Directory.CreateDirectory(kept).FullName : Directory.CreateTempSubdirectory("cinesky-pairing-").FullName;
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-pairing-data-").FullName;

    public void Dispose()
    {
        Directory.Delete(temp, recursive: true);
        if (Environment.GetEnvironmentVariable("CINESKY_SHOTS") is not { Length: > 0 })
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void Turning_the_remote_on_shows_the_pairing_code_of_the_address_and_the_address_and_never_logs_the_token(string language)
    {
        var settings = Cinema.Centre("Menu/Main/SettingsButton");
        var remote = Cinema.Centre("Menu/Settings/PhoneRemoteButton");
        var turnOn = Cinema.Centre("Menu/Remote/Off/TurnOnButton");
        var script = $"2:move {Px(settings)}; 30:press; 31:release; 70:move {Px(remote)}; 71:press; 72:release; "
            + $"110:move {Px(turnOn)}; 111:press; 112:release; 120:move 1270 700";
        var name = "pairing-" + language + ".png";
        var data = Path.Combine(temp, language);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $"{{\"Language\": \"{language}\"}}");

        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--scene", "cinema", "--content", Path.Combine(Repository.Root, "content"), "--data", data,
            "--network", "lan", "--size", "1280x720", "--screenshot", Path.Combine(shots, name),
            "--after-frames", "200", "--input", script,
        ]);

        Assert.True(status == 0, output);
        var address = Decode(Texture.LoadFile(Path.Combine(shots, name)));
        var pairing = PairingAddress().Match(address);
        Assert.True(pairing.Success, address);
        Assert.Contains("Phone remote on, port " + pairing.Groups["port"].Value, output, StringComparison.Ordinal);
        Assert.DoesNotContain(pairing.Groups["token"].Value, output, StringComparison.Ordinal);
        var log = Path.Combine(data, "cinesky.log");
        Assert.DoesNotContain(pairing.Groups["token"].Value, File.Exists(log) ? File.ReadAllText(log) : "", StringComparison.Ordinal);
    }

    [GeneratedRegex("^http://[0-9.]+:(?<port>[0-9]+)/remote/#(?<token>[0-9a-f]{32})$")]
    private static partial Regex PairingAddress();

    private static string Decode(Texture texture)
    {
        var source = new RGBLuminanceSource(texture.Pixels, texture.Width, texture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
        Assert.True(result != null, "no QR code in the window");
        return result.Text;
    }

    private static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");
}
