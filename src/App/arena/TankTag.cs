using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The readout that rides above a tank: its name, and its lives and shells as hearts and squares,
/// the lost ones dimmed, with their words in the interface language. Before each drawing it turns
/// to face the view, so it reads the same whichever way the tank heads.
/// </summary>
public sealed class TankTag : Component
{
    public const string ReadoutKey = "arena.readout";
    public const string Heart = "\u2665";
    public const string Shell = "\u25A0";
    public static readonly Color LifeColor = Color.Parse("#FF4059");
    public static readonly Color ShellColor = Color.Parse("#FFC730");
    public static readonly Color LostColor = Color.Parse("#FFFFFF40");

    public Player? tank;
    public Label? nameText;
    public RichLabel? readout;

    /// <summary>What a tank starts with: the number of hearts and squares shown.</summary>
    public int fullLives = 3;
    public int fullShells = 3;

    protected override void OnBeforeRender()
    {
        if (tank == null || tank.IsDestroyed)
        {
            return;
        }
        if (nameText != null)
        {
            nameText.text = tank.SceneObject.Name;
        }
        if (readout != null)
        {
            var texts = Host.Services.Localization();
            var format = texts.HasKey(ReadoutKey) ? texts.Get(ReadoutKey) : "Lives {lives}   Shells {shells}";
            readout.text = format
                .Replace("{lives}", Pips(Heart, tank.lives, fullLives, LifeColor), StringComparison.Ordinal)
                .Replace("{shells}", Pips(Shell, tank.ammo, fullShells, ShellColor), StringComparison.Ordinal);
        }
        if (Host.Rendering.MainCamera is { } view)
        {
            SceneObject.Rotation = view.SceneObject.Rotation;
        }
    }

    /// <summary>"left" pips in their colour, then the rest of "full" dimmed.</summary>
    private static string Pips(string pip, int left, int full, Color color)
    {
        left = Math.Clamp(left, 0, Math.Max(full, 0));
        return Run(pip, left, color) + Run(pip, full - left, LostColor);
    }

    private static string Run(string pip, int count, Color color) =>
        count > 0 ? $"<color={color.ToHex()}>{string.Concat(Enumerable.Repeat(pip, count))}</color>" : "";
}
