using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// How a surface is drawn: a shader name and its properties (floats, colours, matrices and textures)
/// by name. Materials are shared by reference: every renderer and component holding one sees its
/// changes, so a fade of "_Exposure" shows wherever the material is used.
/// Shaders the desktop draws: "Unlit" ("_Color", "_MainTex"), and for skies "Sky/Solid" ("_Color"),
/// "Sky/Gradient" ("_TopColor", "_HorizonColor", "_BottomColor"), "Sky/Video" (a 360° film, turned by
/// the video manager's "_Rotation" and "_FlipX") and "Sky/Panorama" (an
/// equirectangular "_MainTex" with "_Tint", "_Rotation" and "_FlipX"); every sky has "_Exposure", and
/// may scale it by "_Gain".
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(string shader = "Unlit", string name = "")
    {
        Shader = shader;
        Name = name;
    }

    public string Name { get; set; }
    public string Shader { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasMatrix(string name) => matrices.ContainsKey(name);
    public bool HasTexture(string name) => textures.ContainsKey(name);

    /// <summary>The property's value; 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>The property's value; white when it was never set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value) => colors[name] = value;

    /// <summary>The property's value; identity when it was never set.</summary>
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    public void SetMatrix(string name, Matrix4x4 value) => matrices[name] = value;

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    /// <summary>A copy with the same shader and properties, for one renderer to change on its own.</summary>
    public Material Clone()
    {
        var copy = new Material(Shader, Name);
        foreach (var (name, value) in floats)
        {
            copy.floats[name] = value;
        }
        foreach (var (name, value) in colors)
        {
            copy.colors[name] = value;
        }
        foreach (var (name, value) in matrices)
        {
            copy.matrices[name] = value;
        }
        foreach (var (name, value) in textures)
        {
            copy.textures[name] = value;
        }
        return copy;
    }

    public override string ToString() => $"Material '{Name}' ({Shader})";
}
