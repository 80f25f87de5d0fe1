/*
 * Checks how materials, textures and data assets are read from JSON and image files and handed to
 * scene components. The loading tests write small files into the asset folder of a HeadlessHost
 * and then load a scene whose fields name them by path, so the files must exist before Load is
 * called. The texture tests need no host and work on Texture directly.
 */
using Cinesky.Engine;

namespace Cinesky.Engine.Tests;

public class AssetTests
{
    // A 2 x 1 PNG: one red pixel, one half-transparent blue one.
    private const string TinyPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=";

    /// <summary>
    /// Takes its values from the scene's "fields" by name; the paired fields name the same file so
    /// that instances can be compared.
    /// </summary>
    public sealed class Holder : Component
    {
        public Material? first;
        public Material? second;
        public Texture? picture;
        public Settings? settings;
        public Settings? sameSettings;
    }

    public sealed class Settings : DataAsset
    {
        /// <summary>
        /// The defaults, 1 and false, differ from the 3 and true in fast.json, so the assertions
        /// can only hold if the file was really read.
        /// </summary>
        public float speed = 1f;
        public bool on;
    }

    [Fact]
    public void Materials_textures_and_data_assets_load_once_and_are_shared()
    {
        using var host = new HeadlessHost();
        var assets = host.Paths.AssetPath;
        Directory.CreateDirectory(Path.Combine(assets, "sky"));
        File.WriteAllBytes(Path.Combine(assets, "sky", "tiny.png"), Convert.FromBase64String(TinyPng));
        // The material names its texture "tiny.png", relative to its own folder, while the scene
        // names the same image "sky/tiny.png" from the asset root.
        File.WriteAllText(Path.Combine(assets, "sky", "night.json"), """
            { "shader": "Sky/Panorama", "floats": { "_Exposure": 0.5 }, "colors": { "_Tint": "#FF000080" },
              "textures": { "_MainTex": "tiny.png" }, "matrices": { "_Rotation": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1] } }
            """);
        File.WriteAllText(Path.Combine(assets, "fast.json"), """{ "speed": 3, "on": true }""");

        // The scene uses Holder, which is declared in this test assembly, so the assembly is
        // passed along with the JSON.
        var roots = host.Load("""
            { "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": {
                "first": { "asset": "sky/night.json" }, "second": { "asset": "sky/night.json" },
                "picture": { "asset": "sky/tiny.png" },
                "settings": { "asset": "fast.json" }, "sameSettings": { "asset": "fast.json" } } },
              { "type": "SceneSky", "fields": { "material": { "asset": "sky/night.json" } } } ] } ] }
            """, typeof(AssetTests).Assembly);
        var holder = roots[0].GetComponent<Holder>()!;

        Assert.Same(holder.first, holder.second);
        // SceneSky puts its material into the host's rendering state; the same instance there
        // shows that sharing spans components of different types.
        Assert.Same(holder.first, host.Host.Rendering.Sky);
        Assert.Equal("Sky/Panorama", holder.first!.Shader);
        Assert.Equal(0.5f, holder.first.GetFloat("_Exposure"));
        // The last two hex digits are alpha: 80 is 128, so the colour's alpha is 128 / 255, about
        // 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), holder.first.GetColor("_Tint"));
        // Two different spellings of the path must end at one Texture object.
        Assert.Same(holder.picture, holder.first.MainTexture);
        Assert.Equal((2, 1), (holder.picture!.Width, holder.picture.Height));
        Assert.Equal(new Color(1, 0, 0, 1), holder.picture.GetPixel(0, 0));
        Assert.Same(holder.settings, holder.sameSettings);
        Assert.Equal(3f, holder.settings!.speed);
        Assert.True(holder.settings.on);
    }

    /// <summary>
    /// Each row breaks one rule: a section's type, a value's type, a texture path that climbs out
    /// of the material's folder, and a section name that is not known.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": 3 }""", "\"shader\" must be a string")]
    [InlineData("""{ "floats": { "_Exposure": "bright" } }""", "floats '_Exposure' must be a number")]
    [InlineData("""{ "textures": { "_MainTex": "../../secret.png" } }""", "outside the material's folder")]
    [InlineData("""{ "glow": 1 }""", "unknown section 'glow'")]
    public void A_broken_material_file_is_refused_with_the_reason(string json, string reason)
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.Paths.AssetPath, "bad.json"), json);
        var ex = Assert.Throws<SceneLoadException>(() => host.Load("""
            { "objects": [ { "name": "A", "components": [ { "type": "SceneSky", "fields": { "material": { "asset": "bad.json" } } } ] } ] }
            """));
        Assert.Contains(reason, ex.Message);
        // The message must also name the scene field that pointed at the file, not only what is
        // wrong inside it.
        Assert.Contains("field 'material'", ex.Message);
    }

    [Fact]
    public void A_file_that_is_no_image_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => Texture.Decode("not a png"u8.ToArray(), "x.png"));
    }

    [Fact]
    public void Writing_pixels_bumps_the_version_and_may_resize()
    {
        var texture = new Texture(2, 2);
        var v = texture.Version;
        // Four bytes per pixel: 3 x 1 pixels take 12 bytes. The new size replaces 2 x 2, and the
        // version rises by exactly one although size and pixels both change.
        texture.SetPixels(new byte[3 * 1 * 4], 3, 1);
        Assert.Equal((3, 1, v + 1), (texture.Width, texture.Height, texture.Version));
        // Four bytes hold one pixel, not the three that 3 x 1 asks for, so the length is checked
        // against the size.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[4], 3, 1));
    }
}
