/*
 * Turns the JSON body a phone posts into a checked command. The server's worker calls TryParse
 * from PhoneRemote.Accept, which answers 400 with the problem text when the result is null.
 * Parsing looks up the action by name, then checks the one argument that action needs; the
 * record's other values keep their defaults and mean nothing for it. Only the body's form is
 * judged here: whether the film exists, the language is offered or the seek lies within the
 * duration is decided afterwards by PhoneRemote.Refusal against the current state.
 */
using System.Text.Json;

namespace Cinesky.App;

/// <summary>What a phone asks the cinema to do.</summary>
public enum RemoteAction
{
    Pause,
    Play,
    Back,
    Forward,
    Seek,
    Subtitles,
    Audio,
    Leave,
    Start,
    Recentre,
    Volume,
    Mute,
}

/// <summary>
/// One command of the phone remote, read from a request body such as <c>{"command":"seek","seconds":42.5}</c>
/// or <c>{"command":"start","film":"Film2"}</c>, <c>{"command":"volume","level":60}</c>, <c>{"command":"mute","muted":true}</c>.
/// <see cref="Argument"/> is the language code or film id.
/// </summary>
public sealed record RemoteCommand(RemoteAction Action, double Seconds = 0, string Argument = "", int Level = 0, bool Muted = false)
{
    /// <summary>
    /// The names are matched case-sensitively, so "Pause" is refused. An action without an entry
    /// here cannot be requested, and the keys also form the list in the error text.
    /// </summary>
    private static readonly Dictionary<string, RemoteAction> Names = new(StringComparer.Ordinal)
    {
        ["pause"] = RemoteAction.Pause,
        ["play"] = RemoteAction.Play,
        ["back"] = RemoteAction.Back,
        ["forward"] = RemoteAction.Forward,
        ["seek"] = RemoteAction.Seek,
        ["subtitles"] = RemoteAction.Subtitles,
        ["audio"] = RemoteAction.Audio,
        ["leave"] = RemoteAction.Leave,
        ["start"] = RemoteAction.Start,
        ["recentre"] = RemoteAction.Recentre,
        ["volume"] = RemoteAction.Volume,
        ["mute"] = RemoteAction.Mute,
    };

    /// <summary>The command in <paramref name="body"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public static RemoteCommand? TryParse(string body, out string problem)
    {
        problem = "";
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(body);
            // The clone outlives the document, which is disposed on leaving the try block; reading
            // its own root element after that would throw.
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            problem = "The command is not JSON.";
            return null;
        }
        // The object test must come first, since TryGetProperty throws on other kinds, such as the
        // valid JSON body [].
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("command", out var name)
            || name.ValueKind != JsonValueKind.String || !Names.TryGetValue(name.GetString()!, out var action))
        {
            problem = "No known command: expected {\"command\": \"" + string.Join("|", Names.Keys) + "\", ...}.";
            return null;
        }
        switch (action)
        {
            // Zero is allowed, and the upper bound waits for Refusal, which knows the duration.
            // The finite test also stops a number such as 1e999 should it parse as infinity.
            case RemoteAction.Seek:
                // JSON has no NaN or infinity; a number too large for a double does not parse either.
                if (!root.TryGetProperty("seconds", out var seconds) || seconds.ValueKind != JsonValueKind.Number
                    || !seconds.TryGetDouble(out var value) || !double.IsFinite(value) || value < 0)
                {
                    problem = "A seek needs \"seconds\": a number from 0 to the film's duration.";
                    return null;
                }
                return new RemoteCommand(action, Seconds: value);
            case RemoteAction.Volume:
                // A fraction such as 60.5 fails TryGetInt32 and is refused, not rounded.
                if (!root.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.Number
                    || !level.TryGetInt32(out var percent) || percent is < 0 or > 100)
                {
                    problem = "A volume needs \"level\": a whole number from 0 to 100.";
                    return null;
                }
                return new RemoteCommand(action, Level: percent);
            case RemoteAction.Mute:
                if (!root.TryGetProperty("muted", out var muted) || muted.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    problem = "A mute needs \"muted\": true or false.";
                    return null;
                }
                return new RemoteCommand(action, Muted: muted.GetBoolean());
            // Any string passes, even an empty one: {"command":"audio","language":"xx"} parses
            // here and is then refused with 409.
            case RemoteAction.Subtitles:
            case RemoteAction.Audio:
            case RemoteAction.Start:
                var key = action == RemoteAction.Start ? "film" : "language";
                if (!root.TryGetProperty(key, out var argument) || argument.ValueKind != JsonValueKind.String)
                {
                    problem = $"The command needs \"{key}\" as a string.";
                    return null;
                }
                return new RemoteCommand(action, Argument: argument.GetString()!);
            // Actions without an argument end here and extra properties are ignored, so a new
            // action that needs an argument must have its own case.
            default:
                return new RemoteCommand(action);
        }
    }
}
