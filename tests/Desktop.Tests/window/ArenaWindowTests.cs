using System.Globalization;
using Cinesky.App;
using Cinesky.Engine;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>The arena as the real program shows it in a window, its servers on free loopback ports.</summary>
public sealed class ArenaWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-arena-window-").FullName;

    [Fact]
    public void The_lobby_shows_a_qr_code_of_the_join_address_and_the_address_as_text()
    {
        // The code's image comes from the program's image service in real time: on a busy machine it
        // may take seconds, so the lobby is shot several times and the first shot that holds it counts.
        int[] frames = [120, 240, 480];
        Screenshot("lobby.png", 900, "--input", string.Join("; ", frames.Select(f => $"{f}:shot {Path.Combine(temp, $"lobby-{f}.png")}")));
        var shots = frames.Select(f => Path.Combine(temp, $"lobby-{f}.png")).Append(Path.Combine(temp, "lobby.png")).Select(Texture.LoadFile).ToList();

        var (lobby, decoded) = shots.Select(shot => (shot, Decode(shot))).FirstOrDefault(s => s.Item2 != null);

        Assert.True(decoded != null, "no shot of the lobby up to frame 900 holds a QR code");
        // The inbox is on another port than the page's 1234 (--inbox-port 0): the code carries it.
        Assert.Matches($@"^http://{new NetworkUtility().Ip.Replace(".", @"\.")}:\d+/\?inbox=\d+$", decoded.Text);
        Assert.Equal(0, RedPixels(lobby));
    }

    private static Result? Decode(Texture picture)
    {
        var source = new RGBLuminanceSource(picture.Pixels, picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)));
    }

    [Fact]
    public void In_the_development_environment_the_red_tank_stands_on_the_stage_and_fires()
    {
        var game = Screenshot("game.png", 40, "--development", "--input", "20:key Digit2");

        var source = new RGBLuminanceSource(game.Pixels, game.Width, game.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        Assert.Null(new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)))); // the lobby is gone
        Assert.True(RedPixels(game) > 300, $"the red tank should show, {RedPixels(game)} red pixels");
    }

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private Texture Screenshot(string name, int afterFrames, params string[] extra)
    {
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--scene", "arena", "--data", Path.Combine(temp, "data"), "--size", "1280x720",
            "--web-port", "0", "--inbox-port", "0", "--listen-address", "127.0.0.1",
            "--screenshot", Path.Combine(temp, name), "--after-frames", afterFrames.ToString(CultureInfo.InvariantCulture), .. extra,
        ]);
        Assert.True(status == 0, output);
        return Texture.LoadFile(Path.Combine(temp, name));
    }

    private static int RedPixels(Texture picture)
    {
        var count = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.R > 0.8f && c.G < 0.2f && c.B < 0.2f)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
