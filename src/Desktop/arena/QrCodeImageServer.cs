using System.Globalization;
using System.Net;
using Cinesky.App;
using Cinesky.Engine;
using QRCoder;
using StbImageWriteSharp;

namespace Cinesky.Desktop;

/// <summary>
/// The QR-code image service of the arena's lobby, on loopback, so the lobby needs no internet:
/// GET /v1/create-qr-code/?format=png&amp;size=WxH&amp;margin=M&amp;data=TEXT answers a PNG of W by H
/// pixels with a white margin of M pixels around the code of TEXT. The data is the rest of the
/// query after "data=", taken as it stands (a join address needs no encoding) and percent-decoded.
/// </summary>
internal sealed class QrCodeImageServer : IDisposable
{
    public const string ImagePath = "/v1/create-qr-code/";
    private const int MaxSide = 1000;
    private readonly Webling.Server server;

    private QrCodeImageServer()
    {
        server = new Webling.Server(IPAddress.Loopback, 0) { requestHandler = OnRequest };
        server.Start();
    }

    /// <summary>"http://127.0.0.1:PORT", the service's host for the lobby.</summary>
    public string BaseAddress => "http://127.0.0.1:" + server.LocalEndpoint.Port.ToString(CultureInfo.InvariantCulture);

    public static QrCodeImageServer Start() => new();

    public void Dispose()
    {
        if (server.IsRunning)
        {
            server.Stop();
        }
    }

    private static Webling.Response OnRequest(Webling.Request request)
    {
        var query = request.Url.IndexOf('?', StringComparison.Ordinal);
        var path = query < 0 ? request.Url : request.Url[..query];
        if (request.Method != "GET" || path != ImagePath)
        {
            return Answer(Webling.StatusCode.NOT_FOUND, "text/plain", "No such image service here."u8.ToArray());
        }
        var ask = ImageRequest.Parse(query < 0 ? "" : request.Url[(query + 1)..], out var problem);
        if (ask == null)
        {
            return Answer(Webling.StatusCode.ERROR, "text/plain", System.Text.Encoding.UTF8.GetBytes(problem!));
        }
        return Answer(Webling.StatusCode.OK, "image/png", Render(ask));
    }

    /// <summary>The code of the data drawn into the image's inner square, module by module, as a grey PNG.</summary>
    internal static byte[] Render(ImageRequest ask)
    {
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(ask.Data, QRCodeGenerator.ECCLevel.M);
        // The generator's matrix carries a quiet zone of four modules; the margin takes its place.
        const int quiet = 4;
        var modules = code.ModuleMatrix.Count - 2 * quiet;
        var pixels = new byte[ask.Width * ask.Height];
        Array.Fill(pixels, (byte)255);
        var (innerW, innerH) = (ask.Width - 2 * ask.Margin, ask.Height - 2 * ask.Margin);
        for (var y = 0; y < innerH; y++)
        {
            var row = code.ModuleMatrix[quiet + y * modules / innerH];
            for (var x = 0; x < innerW; x++)
            {
                if (row[quiet + x * modules / innerW])
                {
                    pixels[(ask.Margin + y) * ask.Width + ask.Margin + x] = 0;
                }
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, ask.Width, ask.Height, ColorComponents.Grey, png);
        return png.ToArray();
    }

    private static Webling.Response Answer(Webling.StatusCode status, string type, byte[] body)
    {
        var response = new Webling.Response(status) { Body = body };
        response.Headers.Add("Connection", "close");
        response.Headers.Add("Content-Type", type);
        response.Headers.Add("Content-Length", body.Length.ToString(CultureInfo.InvariantCulture));
        return response;
    }

    /// <summary>What one image request asks for.</summary>
    internal sealed record ImageRequest(int Width, int Height, int Margin, string Data)
    {
        public static ImageRequest? Parse(string query, out string? problem)
        {
            problem = null;
            // The data comes last and may itself hold "&" and "=": everything after "data=" is the data.
            var at = query.StartsWith("data=", StringComparison.Ordinal) ? 0 : query.IndexOf("&data=", StringComparison.Ordinal) + 1;
            var data = at > 0 || query.StartsWith("data=", StringComparison.Ordinal) ? Uri.UnescapeDataString(query[(at + 5)..]) : null;
            var keys = (data != null ? query[..at] : query).Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(pair => pair.Split('=', 2))
                .ToDictionary(pair => pair[0], pair => pair.Length > 1 ? pair[1] : "", StringComparer.Ordinal);
            if (keys.GetValueOrDefault("format", "png") != "png")
            {
                problem = "Only format=png is made here.";
                return null;
            }
            var size = keys.GetValueOrDefault("size", "150x150").Split('x');
            if (size.Length != 2 || !Side(size[0], out var width) || !Side(size[1], out var height))
            {
                problem = $"size is WIDTHxHEIGHT in pixels, each 21 to {MaxSide}.";
                return null;
            }
            if (!int.TryParse(keys.GetValueOrDefault("margin", "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var margin)
                || Math.Min(width, height) - 2 * margin < 21)
            {
                problem = "margin is a number of pixels that leaves room for the code.";
                return null;
            }
            if (string.IsNullOrEmpty(data))
            {
                problem = "data is the text to encode, and must not be empty.";
                return null;
            }
            return new ImageRequest(width, height, margin, data);
        }

        private static bool Side(string text, out int value) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 21 and <= MaxSide;
    }
}
