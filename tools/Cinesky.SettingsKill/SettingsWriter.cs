using Cinesky.Engine;

namespace Cinesky.SettingsKill;

/// <summary>
/// The child: opens the store and saves a new value in a loop until it is killed. Before each
/// save it prints "begin N" and after it "done N", so the parent knows which save a kill may have cut.
/// </summary>
public static class SettingsWriter
{
    public const string Key = "Text";
    public const string FixedKey = "Language";
    public const string FixedValue = "German";

    /// <summary>The value of save number n: its number, then a run of letters whose length changes with n.</summary>
    public static string ValueOf(int n) => n + ":" + new string((char)('a' + n % 26), 100 + n * 37 % 4000);

    /// <summary>The number of the save a value came from, or null for a value no save writes.</summary>
    public static int? NumberOf(string value)
    {
        var colon = value.IndexOf(':');
        return colon > 0 && int.TryParse(value.AsSpan(0, colon), out var n) && value == ValueOf(n) ? n : null;
    }

    public static void Run(string folder, TextWriter output)
    {
        var store = SettingsStore.Open(Path.Combine(folder, SettingsStore.FileName));
        // Always saved once before the loop (unchanged after the first run): the first save of a
        // process pays for compiling the code, and the kills should land in ordinary saves.
        store.SetString(FixedKey, FixedValue);
        var n = NumberOf(store.GetString(Key)) ?? 0;
        while (true)
        {
            n++;
            output.WriteLine("begin " + n);
            output.Flush();
            store.SetString(Key, ValueOf(n));
            output.WriteLine("done " + n);
            output.Flush();
        }
    }
}
