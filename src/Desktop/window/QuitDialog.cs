using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using FontStyle = Cinesky.Engine.FontStyle;
using Rectangle = Raylib_cs.Rectangle;

namespace Cinesky.Desktop;

/// <summary>
/// The platform's quit confirmation: a modal "Quit Cinesky?" with Yes and No, drawn over the
/// window in the interface language. Its buttons act when a press that began on one is released
/// on it. While it is open, and until the press that closed it is released, the scene gets no
/// button presses. Yes (or Enter) ends the program, No (or Escape) goes back.
/// </summary>
internal sealed class QuitDialog(FontLibrary fonts, Localization texts)
{
    public const string Title = "Quit Cinesky?";
    public const string TitleKey = "quit.title";
    public const string YesKey = "quit.yes";
    public const string NoKey = "quit.no";

    private static readonly Raylib_cs.Color BoxColor = new(34, 38, 48, 255);
    private bool wasPressed;
    private Choice pressedOn;
    private bool closingPressHeld;

    private enum Choice
    {
        None,
        Yes,
        No,
    }

    public bool IsOpen { get; private set; }

    /// <summary>Open, or closed by a press that is still held: the scene must not see the mouse buttons.</summary>
    public bool IsBlocking => IsOpen || closingPressHeld;

    public void Open()
    {
        if (!IsOpen)
        {
            IsOpen = true;
            wasPressed = true; // the press that opened it must be released first
            pressedOn = Choice.None;
            Log.Info("Quit confirmation shown.");
        }
    }

    /// <summary>Handles a frame of input; true when the person confirmed.</summary>
    public bool Update(UserInput input, int width, int height)
    {
        var held = input.LeftButton;
        if (!IsOpen)
        {
            closingPressHeld &= held;
            return false;
        }
        var (yes, no) = Buttons(width, height);
        var under = Inside(yes, input.Mouse) ? Choice.Yes : Inside(no, input.Mouse) ? Choice.No : Choice.None;
        var clicked = Choice.None;
        if (held && !wasPressed)
        {
            pressedOn = under;
        }
        else if (!held && wasPressed)
        {
            clicked = pressedOn == under ? under : Choice.None;
            pressedOn = Choice.None;
        }
        wasPressed = held;
        if (input.KeysDown.Contains(Key.Enter) || clicked == Choice.Yes)
        {
            Log.Info("Quit confirmed.");
            return true;
        }
        if (input.KeysDown.Contains(Key.Escape) || clicked == Choice.No)
        {
            IsOpen = false;
            closingPressHeld = held;
            Log.Info("Quit cancelled.");
        }
        return false;
    }

    /// <summary>A hash of what <see cref="Draw"/> would show: equal while the dialog looks the same.</summary>
    public int Digest(int width, int height, Vector2 mouse)
    {
        if (!IsOpen)
        {
            return 0;
        }
        var (yes, no) = Buttons(width, height);
        return HashCode.Combine(pressedOn, Inside(yes, mouse), Inside(no, mouse));
    }

    public void Draw(int width, int height, Vector2 mouse)
    {
        if (!IsOpen)
        {
            return;
        }
        DrawRectangle(0, 0, width, height, new Raylib_cs.Color(0, 0, 0, 150));
        var box = Box(width, height);
        DrawRectangleRounded(box, 0.08f, 8, BoxColor);
        DrawRectangleRoundedLinesEx(box, 0.08f, 8, 2f, new Raylib_cs.Color(120, 140, 180, 255));
        var title = Text(TitleKey, Title);
        var titleFont = fonts.Get(FontStyle.Bold, 30);
        var titleSize = MeasureTextEx(titleFont, title, 30, 0);
        DrawTextEx(titleFont, title, new Vector2(MathF.Round(box.X + (box.Width - titleSize.X) / 2), box.Y + 34), 30, 0, Raylib_cs.Color.White);
        var (yes, no) = Buttons(width, height);
        DrawButton(yes, Text(YesKey, "Yes"), Inside(yes, mouse), pressedOn == Choice.Yes);
        DrawButton(no, Text(NoKey, "No"), Inside(no, mouse), pressedOn == Choice.No);
    }

    /// <summary>The text in the interface language, or the English one without language sheets.</summary>
    private string Text(string key, string english) => texts.HasKey(key) ? texts.Get(key) : english;

    private void DrawButton(Rectangle r, string text, bool hover, bool pressed)
    {
        var color = pressed && hover ? new Raylib_cs.Color(70, 105, 185, 255)
            : hover ? new Raylib_cs.Color(90, 130, 220, 255)
            : new Raylib_cs.Color(60, 70, 95, 255);
        DrawRectangleRounded(r, 0.3f, 8, color);
        var font = fonts.Get(FontStyle.Normal, 24);
        var size = MeasureTextEx(font, text, 24, 0);
        DrawTextEx(font, text, new Vector2(MathF.Round(r.X + (r.Width - size.X) / 2), MathF.Round(r.Y + (r.Height - size.Y) / 2)), 24, 0, Raylib_cs.Color.White);
    }

    private static Rectangle Box(int width, int height) => new(width / 2f - 200, height / 2f - 100, 400, 200);

    public static (Rectangle Yes, Rectangle No) Buttons(int width, int height)
    {
        var box = Box(width, height);
        return (new Rectangle(box.X + 40, box.Y + 110, 140, 54), new Rectangle(box.X + 220, box.Y + 110, 140, 54));
    }

    private static bool Inside(Rectangle r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
