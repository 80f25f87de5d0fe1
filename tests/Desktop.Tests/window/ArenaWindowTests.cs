using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json.Nodes;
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
        var (lobby, decoded) = Lobby();

        // The inbox is on another port than the page's 1234 (--inbox-port 0): the code carries it.
        Assert.Matches($@"^http://{new NetworkUtility().Ip.Replace(".", @"\.")}:\d+/\?inbox=\d+$", decoded);
        Assert.Equal(0, RedPixels(lobby));
    }

    [Fact]
    public void With_a_listen_address_the_lobby_and_its_code_name_that_address()
    {
        // An address of this machine that phones can reach, other than the one the lobby finds by itself where there is one.
        var found = new NetworkUtility().Ip;
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(nic => nic.OperationalStatus == OperationalStatus.Up)
            .SelectMany(nic => nic.GetIPProperties().UnicastAddresses.Select(u => u.Address))
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .Select(a => a.ToString())
            .OrderBy(a => a == found)
            .FirstOrDefault();
        Assert.True(address != null, "this machine has no IPv4 address besides loopback");

        var (lobby, decoded) = Lobby("--listen-address", address);

        Assert.Matches($@"^http://{address.Replace(".", @"\.")}:\d+/\?inbox=\d+$", decoded);
        Assert.Equal(0, RedPixels(lobby));
    }

    /// <summary>A shot of the lobby that holds its QR code, and the code's text.</summary>
    private (Texture Shot, string Code) Lobby(params string[] extra)
    {
        // The code's image comes from the program's image service in real time: on a busy machine it
        // may take seconds, so the lobby is shot several times and the first shot that holds it counts.
        int[] frames = [120, 240, 480];
        var name = $"lobby-{Guid.NewGuid():N}";
        Screenshot($"{name}.png", 900, [.. extra, "--input", string.Join("; ", frames.Select(f => $"{f}:shot {Path.Combine(temp, $"{name}-{f}.png")}"))]);
        var shots = frames.Select(f => Path.Combine(temp, $"{name}-{f}.png")).Append(Path.Combine(temp, $"{name}.png")).Select(Texture.LoadFile).ToList();

        var (lobby, decoded) = shots.Select(shot => (shot, Decode(shot))).FirstOrDefault(s => s.Item2 != null);

        Assert.True(decoded != null, "no shot of the lobby up to frame 900 holds a QR code");
        return (lobby, decoded.Text);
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

    /// <summary>
    /// Two tanks placed facing each other on the stage: Anna (keyboard-steered) fires at Maximilian
    /// at frame 30; the shell meets him about 32 frames later.
    /// </summary>
    [Fact]
    public void Each_tank_shows_its_name_lives_and_shells_above_it_and_flashes_when_hit()
    {
        var content = FightContent();
        var geometry = new SceneGeometry("arena", 1280, 720, content);
        int[] flashFrames = [60, 62, 64, 66, 68, 70, 72, 74];
        var script = new List<string> { $"20:shot {Shot("before")}", "30:key Digit2", $"45:shot {Shot("fired")}" };
        script.AddRange(flashFrames.Select(f => $"{f}:shot {Shot($"hit-{f}")}"));
        Screenshot("after.png", 130, "--content", content, "--input", string.Join("; ", script));
        var before = Texture.LoadFile(Shot("before"));
        var fired = Texture.LoadFile(Shot("fired"));
        var after = Texture.LoadFile(Path.Combine(temp, "after.png"));
        var (anna, max) = (Tag(geometry, "Anna"), Tag(geometry, "Maximilian"));

        // The names: bright text just above each tank, as wide as the name is long (in metres at the tank, as the view shrinks the far one).
        var (annaName, maxName) = (TextSpan(before, anna.Name) / anna.PixelsPerMetre, TextSpan(before, max.Name) / max.PixelsPerMetre);
        Assert.True(annaName > 1 && maxName > 1.8 * annaName, $"name widths {annaName:0.00} m (Anna) and {maxName:0.00} m (Maximilian)");
        // Lives and shells: three hearts and three squares each, a square gone with the shot, a heart with the hit.
        Assert.Equal((3, 3, 3, 3), (Blobs(before, anna.Readout, IsLife), Blobs(before, anna.Readout, IsShell), Blobs(before, max.Readout, IsLife), Blobs(before, max.Readout, IsShell)));
        Assert.Equal((2, 3), (Blobs(fired, anna.Readout, IsShell), Blobs(fired, max.Readout, IsLife)));
        Assert.Equal((3, 2), (Blobs(after, anna.Readout, IsLife), Blobs(after, max.Readout, IsLife)));
        // The flash: the hit tank shows white for a moment, and it goes again.
        var flash = flashFrames.Max(f => Pixels.Count(Texture.LoadFile(Shot($"hit-{f}")), max.Body, IsFlash));
        Assert.True(flash > 400, $"the hit tank's flash shows {flash} white pixels at most");
        Assert.Equal(0, Pixels.Count(after, max.Body, IsFlash));
        Assert.Equal(0, Pixels.Count(before, max.Body, IsFlash));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("CINESKY_KEEP_SHOTS") == null)
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private string Shot(string name) => Path.Combine(temp, name + ".png");

    /// <summary>The real arena scene with Anna and Maximilian placed 8 apart on the stage, facing each other, and no lobby.</summary>
    private string FightContent()
    {
        var content = CinemaContent.Make(temp);
        var scenes = Path.Combine(content, "scenes");
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(scenes, "arena.json")))!;
        var objects = scene["objects"]!.AsArray();
        objects.Single(o => (string?)o!["name"] == "Lobby")!["active"] = false;
        objects.Add(JsonNode.Parse("""{ "template": "TankTemplate", "name": "Anna", "position": [-4, 0, -4], "set": { "Player": { "isKeyboardControllable": true } } }"""));
        objects.Add(JsonNode.Parse("""{ "template": "TankTemplate", "name": "Maximilian", "position": [-4, 0, 4], "rotation": [0, 180, 0] }"""));
        Directory.Delete(scenes);
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "arena.json"), scene.ToJsonString());
        return content;
    }

    /// <summary>Where a tank's name row, readout row and body show in the window, and how many pixels a metre across takes there.</summary>
    private static ((Vector2, Vector2) Name, (Vector2, Vector2) Readout, (Vector2, Vector2) Body, float PixelsPerMetre) Tag(SceneGeometry geometry, string tank)
    {
        var head = geometry.Find("View").Position;
        var at = geometry.Find(tank).Position;
        Vector2 Screen(float up, float right = 0) => geometry.Looking(at + new Vector3(right, up, 0) - head);
        var (name, readout, body) = (Screen(3.5f), Screen(2.7f), Screen(0.7f));
        var perMetre = Screen(3.5f, 1).X - name.X;
        return ((name - new Vector2(110, 14), name + new Vector2(110, 14)),
            (readout - new Vector2(110, 12), readout + new Vector2(110, 12)),
            (body - new Vector2(28, 22), body + new Vector2(28, 22)), perMetre);
    }

    /// <summary>The width from the leftmost to the rightmost bright white pixel in the area.</summary>
    private static int TextSpan(Texture shot, (Vector2 Min, Vector2 Max) area)
    {
        var columns = Enumerable.Range((int)area.Min.X, (int)(area.Max.X - area.Min.X))
            .Where(x => Pixels.Count(shot, (new Vector2(x, area.Min.Y), new Vector2(x + 1, area.Max.Y)), IsFlash) > 0).ToList();
        return columns.Count == 0 ? 0 : columns[^1] - columns[0] + 1;
    }

    /// <summary>The separate patches of wanted pixels (of at least four) in the area.</summary>
    private static int Blobs(Texture shot, (Vector2 Min, Vector2 Max) area, Func<Color, bool> wanted)
    {
        var seen = new HashSet<(int, int)>();
        var count = 0;
        for (var y = (int)area.Min.Y; y < (int)area.Max.Y; y++)
        {
            for (var x = (int)area.Min.X; x < (int)area.Max.X; x++)
            {
                if (seen.Contains((x, y)) || !wanted(shot.GetPixel(x, y)))
                {
                    continue;
                }
                var size = 0;
                var open = new Stack<(int X, int Y)>([(x, y)]);
                seen.Add((x, y));
                while (open.TryPop(out var p))
                {
                    size++;
                    foreach (var (nx, ny) in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1) })
                    {
                        if (nx >= area.Min.X && nx < area.Max.X && ny >= area.Min.Y && ny < area.Max.Y && !seen.Contains((nx, ny)) && wanted(shot.GetPixel(nx, ny)))
                        {
                            seen.Add((nx, ny));
                            open.Push((nx, ny));
                        }
                    }
                }
                count += size >= 4 ? 1 : 0;
            }
        }
        return count;
    }

    private static bool IsFlash(Color c) => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f;

    private static bool IsLife(Color c) => c.R > 0.8f && c.G is > 0.1f and < 0.45f && c.B is > 0.15f and < 0.55f;

    private static bool IsShell(Color c) => c.R > 0.85f && c.G is > 0.6f and < 0.9f && c.B < 0.4f;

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
