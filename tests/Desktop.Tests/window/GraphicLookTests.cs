/*
 * Changes one property of a graphic at a time and checks that GraphicLook.Of gives a different
 * look, and that it gives an equal one when nothing changed. The graphics are altered in place and
 * keep their earlier changes, so each comparison is with the look taken just before. Comparing
 * with the first look would prove nothing about the later properties, as the earlier changes alone
 * would make it differ.
 */
using Cinesky.Engine;
using Image = Cinesky.Engine.Image;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>A canvas is painted again only when a look differs, so each thing its drawing reads must change the look.</summary>
public sealed class GraphicLookTests
{
    private static readonly Rect Place = new(10, 20, 90, 46);

    [Fact]
    public void An_unchanged_graphic_looks_the_same_from_frame_to_frame()
    {
        var image = new Image { texture = Texture.Solid(2, 2, Color.White), cornerRadius = 8, filled = true, fillAmount = 0.5f };
        var label = new RichLabel { text = "<b>Play</b>" };

        // Each side builds its own DrawItem, so looks must be equal by value and not by reference.
        Assert.Equal(GraphicLook.Of(new DrawItem(image, Place, 0.5f)), GraphicLook.Of(new DrawItem(image, Place, 0.5f)));
        Assert.Equal(GraphicLook.Of(new DrawItem(label, Place, 1f)), GraphicLook.Of(new DrawItem(label, Place, 1f)));
    }

    [Fact]
    public void Colour_tint_opacity_and_place_change_the_look()
    {
        var image = new Image();
        var before = GraphicLook.Of(new DrawItem(image, Place, 1f));

        // Place and opacity belong to the DrawItem, so the image stays untouched and the same
        // baseline serves both checks.
        Assert.NotEqual(before, GraphicLook.Of(new DrawItem(image, Place with { X = 11 }, 1f)));
        Assert.NotEqual(before, GraphicLook.Of(new DrawItem(image, Place, 0.99f)));
        image.Tint = new Color(0.9f, 0.9f, 0.9f);
        var tinted = GraphicLook.Of(new DrawItem(image, Place, 1f));
        Assert.NotEqual(before, tinted);
        // The tint is still set here, which is why the colour is compared with the tinted look.
        image.color = Color.Parse("#5A7FD0");
        Assert.NotEqual(tinted, GraphicLook.Of(new DrawItem(image, Place, 1f)));
    }

    [Fact]
    public void Fill_corners_and_texture_pixels_change_an_image_look()
    {
        var texture = Texture.Solid(2, 2, Color.White);
        var image = new Image { texture = texture, filled = true, fillAmount = 0.5f };
        var raw = new RawImage { texture = texture };
        // The DrawItem is built on every call, so the look reflects the graphic's state at that
        // moment.
        var look = (Graphic g) => GraphicLook.Of(new DrawItem(g, Place, 1f));

        var (imageBefore, rawBefore) = (look(image), look(raw));
        // One fill reaches both graphics, since they share the texture; both earlier looks must
        // therefore be taken before it.
        texture.Fill(Color.Parse("#FF0000"));
        Assert.NotEqual(imageBefore, look(image));
        Assert.NotEqual(rawBefore, look(raw));

        var filled = look(image);
        image.fillAmount = 0.6f;
        Assert.NotEqual(filled, look(image));
        var amount = look(image);
        image.fillMethod = FillMethod.Radial;
        Assert.NotEqual(amount, look(image));
        var radial = look(image);
        image.cornerRadius = 4;
        Assert.NotEqual(radial, look(image));
        var rounded = look(image);
        // The new texture has the same size and the same red as the old one after its fill, so the
        // look must tell textures apart by more than their pixels.
        image.texture = Texture.Solid(2, 2, Color.Parse("#FF0000"));
        Assert.NotEqual(rounded, look(image));
    }

    [Fact]
    public void Text_and_its_layout_change_a_label_look()
    {
        var label = new Label { text = "Item 1" };
        var look = () => GraphicLook.Of(new DrawItem(label, Place, 1f));

        var first = look();
        label.text = "Item 2";
        var second = look();
        Assert.NotEqual(first, second);
        label.fontSize = 30;
        var sized = look();
        Assert.NotEqual(second, sized);
        label.fontStyle = FontStyle.Bold;
        var bold = look();
        Assert.NotEqual(sized, bold);
        label.alignment = TextAlign.MiddleCenter;
        var centred = look();
        Assert.NotEqual(bold, centred);
        // Flipping the value makes a change whatever the label's default is.
        label.wrap = !label.wrap;
        Assert.NotEqual(centred, look());
    }
}
