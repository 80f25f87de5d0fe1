/*
 * Checks that localization sheets, whether passed as text or loaded from a folder, give the text
 * for a key in the current language. The header row names the languages, and the rows below map a
 * key to one text per language. Lookups follow CurrentLanguage, so the tests switch it and read
 * again.
 */
namespace Cinesky.Engine.Tests.Localization;

// Here `Localization` alone names this namespace, so the engine's type is written `Engine.Localization`.

public class LocalizationTests
{
    [Fact]
    public void Sheets_give_the_text_of_the_current_language_and_tell_listeners_of_a_change()
    {
        var localization = new Engine.Localization();
        // The sheet starts with a byte order mark, which must not become part of the first header.
        // Quoted fields hold commas, doubled quotes that stand for one, and line breaks that do
        // not end the row.
        localization.LoadSheet(
            "\uFEFFKey,English,German\r\n" +
            "menu.play,Play,Abspielen\r\n" +
            "menu.quote,\"Say \"\"hi\"\", then go\",\"Sag \"\"hallo\"\"\"\r\n" +
            "menu.lines,\"One\nTwo\",\"Eins\nZwei\"\r\n",
            ',');
        var changes = 0;
        localization.LanguageChanged += () => changes++;

        Assert.Equal(["English", "German"], localization.Languages);
        Assert.Equal("Play", localization.Get("menu.play"));
        Assert.Equal("Say \"hi\", then go", localization.Get("menu.quote"));

        localization.CurrentLanguage = "German";

        Assert.Equal(1, changes);
        Assert.Equal("Abspielen", localization.Get("menu.play"));
        Assert.Equal("Eins\nZwei", localization.Get("menu.lines"));
        // A key that no sheet holds comes back as its own text.
        Assert.Equal("menu.unknown", localization.Get("menu.unknown"));
    }

    [Fact]
    public void Sheets_are_read_from_the_resources_folder_and_broken_ones_are_skipped()
    {
        using var run = new HeadlessHost();
        var folder = Path.Combine(run.Paths.DataPath, "resources", "Localization");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "menu.tsv"), "Key\tEnglish\tGerman\nexit\tQuit\tBeenden\n");
        // The quote opened in the last row is not closed, which makes the whole sheet unreadable;
        // menu.tsv beside it must still load.
        File.WriteAllText(Path.Combine(folder, "broken.csv"), "Key,English\nx,\"never closed\n");
        var localization = new Engine.Localization();

        localization.Load(run.Paths, "Localization");
        localization.CurrentLanguage = "German";

        Assert.Equal("Beenden", localization.Get("exit"));
        Assert.Contains(run.Log.Messages(LogLevel.Error), m => m.Contains("broken.csv", StringComparison.Ordinal));
    }
}
