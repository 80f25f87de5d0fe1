using System.Globalization;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Scripted input for screenshot runs: steps "FRAME:ACTION [ARGS]" separated by ';', e.g.
/// "5:move 640 360; 10:press; 12:release; 20:key Tab; 30:turn 15 -5". Actions: move X Y (the
/// mouse, in window pixels), press / release (left button), rpress / rrelease (right button),
/// key NAME (pressed in that frame, released in the next), turn YAW PITCH (degrees, as arrow keys would),
/// shot FILE (a PNG of that frame; the run goes on), close (the window's close button),
/// wait TEXT (the script's frames stand still until the log has held a line with TEXT as many
/// times as the script has waited for it so far, so a busy machine's slow start of a film does not
/// move what the steps after it meet). Steps and --after-frames count the script's frames.
/// The mouse stays where it was last moved; the buttons stay as they were last set.
/// </summary>
internal sealed class InputScript : IUserInputFeed, IDisposable
{
    private readonly List<(int Frame, string Action, string[] Args)> steps = [];
    private readonly HashSet<Key> releaseNext = [];
    private readonly List<(string Text, int Times)> waits = [];
    private readonly LogLines log = new();
    private int scriptFrame;
    private int waitsPassed;
    private Vector2 mouse;
    private bool left;
    private bool right;

    public InputScript(string script)
    {
        foreach (var part in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            if (colon < 0 || !int.TryParse(part[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                throw new ArgumentException($"Input step '{part}' needs the form FRAME:ACTION with a frame from 1.");
            }
            var words = part[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                throw new ArgumentException($"Input step '{part}' has no action.");
            }
            var (action, args) = (words[0].ToLowerInvariant(), words[1..]);
            if (action == "wait")
            {
                var text = part[(colon + 1)..].Trim()[4..].Trim();
                if (text.Length == 0)
                {
                    throw new ArgumentException($"Input step '{part}': wait takes the text of a log line.");
                }
                steps.Add((frame, action, [text]));
                continue;
            }
            var wanted = action switch
            {
                "move" or "turn" => 2,
                "key" or "shot" => 1,
                "press" or "release" or "rpress" or "rrelease" or "close" => 0,
                _ => throw new ArgumentException($"Unknown input action '{words[0]}' (move, press, release, rpress, rrelease, key, turn, shot, close, wait)."),
            };
            if (args.Length != wanted || (wanted == 2 && args.Any(a => !float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))))
            {
                throw new ArgumentException($"Input step '{part}': {action} takes {wanted} {(wanted == 2 ? "numbers" : action == "shot" ? "file name" : "key name")}.");
            }
            if (action == "key" && !Enum.TryParse<Key>(args[0], ignoreCase: true, out _))
            {
                throw new ArgumentException($"Input step '{part}': unknown key '{args[0]}'.");
            }
            steps.Add((frame, action, args));
        }
        foreach (var (_, _, args) in steps.Where(s => s.Action == "wait").OrderBy(s => s.Frame))
        {
            waits.Add((args[0], waits.Count(w => w.Text == args[0]) + 1));
        }
        if (waits.Count > 0)
        {
            Log.AddSink(log);
        }
    }

    /// <summary>The frames the script has played, which stand still while a wait step waits.</summary>
    public int Frame => scriptFrame;

    public void Read(int frame, UserInput input)
    {
        // A wait at the coming frame holds the script there; the program's frames run on meanwhile.
        var due = steps.Count(s => s.Action == "wait" && s.Frame <= scriptFrame + 1);
        while (waitsPassed < due && log.Holds(waits[waitsPassed].Text, waits[waitsPassed].Times))
        {
            waitsPassed++;
        }
        var waiting = waitsPassed < due;
        frame = waiting ? scriptFrame : ++scriptFrame;
        input.KeysDown.Clear();
        input.KeysUp.Clear();
        foreach (var key in releaseNext)
        {
            input.KeysUp.Add(key);
            input.KeysHeld.Remove(key);
        }
        releaseNext.Clear();
        input.ShotPath = null;
        var previous = mouse;
        var turn = Vector2.Zero;
        foreach (var (_, action, args) in steps.Where(s => !waiting && s.Frame == frame))
        {
            switch (action)
            {
                case "move":
                    mouse = new Vector2(Number(args[0]), Number(args[1]));
                    break;
                case "turn":
                    turn += new Vector2(Number(args[0]), Number(args[1]));
                    break;
                case "press":
                    left = true;
                    break;
                case "release":
                    left = false;
                    break;
                case "rpress":
                    right = true;
                    break;
                case "rrelease":
                    right = false;
                    break;
                case "shot":
                    input.ShotPath = args[0];
                    break;
                case "key":
                    var key = Enum.Parse<Key>(args[0], ignoreCase: true);
                    input.KeysDown.Add(key);
                    input.KeysHeld.Add(key);
                    releaseNext.Add(key);
                    break;
            }
        }
        input.Mouse = mouse;
        input.MouseDelta = mouse - previous;
        input.LeftButton = left;
        input.RightButton = right;
        input.MiddleButton = false;
        input.HeadTurn = turn;
        input.Gamepad = null;
        input.CloseRequested = !waiting && steps.Any(s => s.Frame == frame && s.Action == "close");
    }

    public void Dispose()
    {
        if (waits.Count > 0)
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>The log's messages as they come, from any thread.</summary>
    private sealed class LogLines : ILogSink
    {
        private readonly List<string> messages = [];

        public void Write(LogLine line)
        {
            lock (messages)
            {
                messages.Add(line.Message);
            }
        }

        public bool Holds(string text, int times)
        {
            lock (messages)
            {
                return messages.Count(m => m.Contains(text, StringComparison.Ordinal)) >= times;
            }
        }

        public void Dispose()
        {
        }
    }

    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
