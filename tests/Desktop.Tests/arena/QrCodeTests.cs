/*
 * Checks the QR-code images both as the lobby shows them and straight from the service's Parse and
 * Render. Decode reads a picture back with ZXing, so the tests compare what a phone would scan.
 * The class belongs to the arena collection because ArenaSite resets the dispatcher, which the
 * whole process shares.
 */
using Cinesky.App;
using Cinesky.Engine;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Cinesky.Desktop.Tests.Arena;

[Collection(ArenaCollection.Name)]
public sealed class QrCodeTests
{
    [Fact]
    public void The_lobbys_qr_code_decodes_to_the_join_address()
    {
        using var site = new ArenaSite();
        var image = site.Host.Find("Lobby/QR")!.GetComponent<RawImage>()!;

        // The image comes over HTTP, so frames must run until it is there.
        Assert.True(site.RunUntil(() => image.texture != null), "the QR image never arrived");

        var texture = image.texture!;
        Assert.Equal((150, 150), (texture.Width, texture.Height));
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        Assert.Equal(Color.White, texture.GetPixel(9, 9)); // the margin of 10 pixels
        Assert.Equal(Color.Black, texture.GetPixel(10, 10)); // the finder pattern's corner
        Assert.Equal(site.Game.JoinAddress, Decode(texture));
        // The inbox part is optional: an address with or without it passes.
        Assert.Matches(@"^http://\d+\.\d+\.\d+\.\d+:\d+/(\?inbox=\d+)?$", site.Game.JoinAddress);
        Assert.Equal(site.Game.JoinAddress, site.Host.Find("Lobby/JoinAddress")!.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// In the second row data runs to the end of the query: "%20" becomes a space, and "&amp;c=d"
    /// belongs to the text instead of starting another parameter.
    /// </summary>
    [Theory]
    [InlineData("format=png&size=150x150&margin=10&data=http://10.0.0.7:8080/", "http://10.0.0.7:8080/", 150)]
    [InlineData("format=png&size=400x400&margin=20&data=a%20b&c=d", "a b&c=d", 400)]
    public void The_service_draws_the_data_at_the_size_asked(string query, string data, int side)
    {
        var ask = QrCodeImageServer.ImageRequest.Parse(query, out var problem);

        Assert.Null(problem);
        var texture = Texture.Decode(QrCodeImageServer.Render(ask!));
        Assert.Equal((side, side), (texture.Width, texture.Height));
        Assert.Equal(data, Decode(texture));
    }

    /// <summary>
    /// In turn: another format, a size without its height, a margin that leaves 10 of 150 pixels,
    /// no data, empty data and a huge size.
    /// </summary>
    [Theory]
    [InlineData("format=jpg&size=150x150&margin=10&data=x")]
    [InlineData("format=png&size=150&margin=10&data=x")]
    [InlineData("format=png&size=150x150&margin=70&data=x")]
    [InlineData("format=png&size=150x150&margin=10")]
    [InlineData("format=png&size=150x150&margin=10&data=")]
    [InlineData("format=png&size=99999x99999&margin=10&data=x")]
    public void A_request_the_service_cannot_draw_is_refused(string query)
    {
        Assert.Null(QrCodeImageServer.ImageRequest.Parse(query, out var problem));
        Assert.NotNull(problem);
    }

    private static string Decode(Texture texture)
    {
        // The format must match the texture's four bytes per pixel. The reader returns null when
        // it finds no code.
        var source = new RGBLuminanceSource(texture.Pixels, texture.Width, texture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)));
        Assert.NotNull(result);
        return result.Text;
    }
}
