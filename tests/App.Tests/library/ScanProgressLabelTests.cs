/*
 * Drives a ScanProgressLabel through the states of a scan and reads the Label on the same object.
 * The texts come from the real menu.csv, so the test also fails when a translation there changes.
 * Both services are registered before the object joins the host.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

public class ScanProgressLabelTests
{
    [Fact]
    public void The_menu_says_how_far_the_reading_of_the_films_is_in_the_interface_language_and_nothing_after()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        var texts = new Localization();
        texts.LoadSheet(File.ReadAllText(Path.Combine(Repository.Root, "content", "resources", "Localization", "menu.csv")), ',');
        texts.CurrentLanguage = "English";
        host.Services.Register(texts);
        var library = new FilmLibrary(new LayoutCorrections(folder.PathOf("layouts.json")));
        host.Services.Register(library);
        var line = new SceneObject("LibraryProgress");
        var label = line.AddComponent<Label>();
        line.AddComponent<ScanProgressLabel>();
        host.Add(line);
        host.Step();
        Assert.Equal("", label.text);

        library.Progress = new ScanProgress(true, 12, 40);
        host.Step();
        Assert.Equal("Reading your films: 12 of 40", label.text);

        texts.CurrentLanguage = "German";
        // No frame runs between the change of language and this check, so the label has to follow
        // the change itself.
        Assert.Equal("Deine Filme werden gelesen: 12 von 40", label.text);
        library.Progress = new ScanProgress(true, 13, 40);
        host.Step();
        Assert.Equal("Deine Filme werden gelesen: 13 von 40", label.text);

        // The false flag empties the label, even with counts of 40 of 40.
        library.Progress = new ScanProgress(false, 40, 40);
        host.Step();
        Assert.Equal("", label.text);
    }
}
