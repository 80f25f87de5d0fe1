using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using FontStyle = Cinesky.Engine.FontStyle;
using Rectangle = Raylib_cs.Rectangle;

namespace Cinesky.Desktop;

/// <summary>
/// The platform's quit confirmation: a modal "Quit Cinesky?" with Yes and No, drawn over the
/// window. While it is open the scene gets no button presses. Yes (or Enter) ends the program,
/// No (or Escape) goes back.
/// </summary>
internal sealed class QuitDialog(FontLibrary fonts)
{
    public const string Title = "Quit Cinesky?";
    private bool wasPressed;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        if (!IsOpen)
        {
            IsOpen = true;
            wasPressed = true; // the press that opened it must be released first
            Log.Info("Quit confirmation shown.");
        }
    }

    /// <summary>Handles a frame of input; true when the person confirmed.</summary>
    public bool Update(UserInput input, int width, int height)
    {
        if (!IsOpen)
        {
            return false;
        }
        var (yes, no) = Buttons(width, height);
        var clicked = input.LeftButton && !wasPressed;
        wasPressed = input.LeftButton;
        if (input.KeysDown.Contains(Key.Enter) || (clicked && Inside(yes, input.Mouse)))
        {
            Log.Info("Quit confirmed.");
            return true;
        }
        if (input.KeysDown.Contains(Key.Escape) || (clicked && Inside(no, input.Mouse)))
        {
            IsOpen = false;
            Log.Info("Quit cancelled.");
        }
        return false;
    }

    public void Draw(int width, int height, Vector2 mouse)
    {
        if (!IsOpen)
        {
            return;
        }
        DrawRectangle(0, 0, width, height, new Raylib_cs.Color(0, 0, 0, 150));
        var box = Box(width, height);
        DrawRectangleRounded(box, 0.08f, 8, new Raylib_cs.Color(34, 38, 48, 245));
        DrawRectangleRoundedLinesEx(box, 0.08f, 8, 2f, new Raylib_cs.Color(120, 140, 180, 255));
        var titleFont = fonts.Get(FontStyle.Bold, 30);
        var titleSize = MeasureTextEx(titleFont, Title, 30, 0);
        DrawTextEx(titleFont, Title, new Vector2(MathF.Round(box.X + (box.Width - titleSize.X) / 2), box.Y + 34), 30, 0, Raylib_cs.Color.White);
        var (yes, no) = Buttons(width, height);
        DrawButton(yes, "Yes", Inside(yes, mouse));
        DrawButton(no, "No", Inside(no, mouse));
    }

    private void DrawButton(Rectangle r, string text, bool hover)
    {
        DrawRectangleRounded(r, 0.3f, 8, hover ? new Raylib_cs.Color(90, 130, 220, 255) : new Raylib_cs.Color(60, 70, 95, 255));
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
