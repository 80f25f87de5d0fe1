/*
 * Checks how the menu settles, stores and shows its languages, from start-up to a click on a
 * language button. Apart from one case on a bare host, the tests build a MenuRig, whose start-up
 * writes the settings, then act on the manager or a button and read back the settings, the log and
 * the label colours. Handing one settings store to two rigs in turn plays a restart of the app.
 * The last test covers the texts for the network state, which come from the same manager.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

public class LanguageTests
{
    /// <summary>
    /// French stands for a system language the menu does not offer: it ends as English with track
    /// "1", the same pair that an English system gets. The track is stored as text, hence the
    /// string comparison.
    /// </summary>
    [Theory]
    [InlineData("German", "German", "0")]
    [InlineData("English", "English", "1")]
    [InlineData("French", "English", "1")]
    public void A_first_run_takes_the_language_from_the_system(string system, string language, string audiotrack)
    {
        using var rig = new MenuRig(systemLanguage: system);

        Assert.Equal(language, rig.Host.Settings.GetString("Language"));
        Assert.Equal(audiotrack, rig.Host.Settings.GetString("Audiotrack"));
        Assert.Equal(language, rig.Host.Services.Localization().CurrentLanguage);
        Assert.Contains("No Language set, getting System Language", rig.Log.Messages(LogLevel.Info));
        Assert.Contains($"Current Language: {language} | Subtitle: Off", rig.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The second rig gets the opposite system language, so a start that asked the system again
    /// would show up as the wrong language. For "English" the second start sees "German", must keep
    /// "English" and must replace the stored track "7" with "1". The subtitle choice "de" has to
    /// survive, since only the audio track is derived from the language.
    /// </summary>
    [Theory]
    [InlineData("English", "1")]
    [InlineData("German", "0")]
    public void After_a_restart_the_audio_track_follows_the_stored_language_and_the_choices_stay(string language, string audiotrack)
    {
        // A stored copy played before any language button is pressed must not fall back to track 0.
        var settings = SettingsStore.InMemory();
        // The first rig's start-up writes the language into the shared store. The two values set
        // inside the block come after that, so they overwrite what the start-up left.
        using (var first = new MenuRig(systemLanguage: language, settings: settings))
        {
            settings.SetString("LanguageSubtitle", "de");
            settings.SetString("Audiotrack", "7");
        }

        using var second = new MenuRig(systemLanguage: language == "German" ? "English" : "German", settings: settings);

        Assert.Equal(audiotrack, settings.GetString("Audiotrack"));
        Assert.Equal(language, settings.GetString("Language"));
        Assert.Equal("de", settings.GetString("LanguageSubtitle"));
        Assert.DoesNotContain("No Language set, getting System Language", second.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Three numbers compete with the expected 2: the stored 0, the 1 that English gets when there
    /// are no buttons, and the 5 of a subtitle button with the same language code. A result of 2
    /// therefore shows that the button was found although its parent is inactive, and that the
    /// subtitle button was passed over.
    /// </summary>
    [Fact]
    public void At_start_the_audio_track_is_the_one_of_the_language_button_of_the_stored_language()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString("Language", "English");
        settings.SetString("Audiotrack", "0");

        using var rig = new MenuRig(settings: settings, configure: r =>
        {
            // The language buttons sit on a panel that is hidden at start.
            var group = new SceneObject("Languages", r.Settings.SceneObject);
            group.SetActive(false);
            new SceneObject("German", group).AddComponent(new ButtonLanguage { languageCode = "German", audiotrack = 3 });
            new SceneObject("English", group).AddComponent(new ButtonLanguage { languageCode = "English", audiotrack = 2 });
            new SceneObject("English subtitles", group).AddComponent(new ButtonLanguage { languageCode = "English", audiotrack = 5, isSubtitle = true });
        });

        Assert.Equal("2", settings.GetString("Audiotrack"));
    }

    /// <summary>
    /// The label is read again straight after SetLanguage, without a frame in between, so the
    /// relabelling has to happen within the call itself.
    /// </summary>
    [Fact]
    public void Choosing_an_interface_language_stores_it_with_its_audio_track_and_relabels_the_menu()
    {
        using var rig = new MenuRig();
        var title = new SceneObject("Title", rig.Main.SceneObject);
        var label = title.AddComponent(new Label());
        title.AddComponent(new LocalizedText { key = "menu.title" });
        rig.Step();
        Assert.Equal("Cinema", label.text);
        var german = new ButtonLanguage { languageCode = "German", audiotrack = 0 };
        rig.Headless.Add(new SceneObject("German")).AddComponent(german);
        rig.Step();

        rig.Manager.SetLanguage(german);

        Assert.Equal("German", rig.Host.Settings.GetString("Language"));
        Assert.Equal("0", rig.Host.Settings.GetString("Audiotrack"));
        Assert.Equal("Kino", label.text);
    }

    /// <summary>
    /// Interface buttons are compared with the stored "Language" and subtitle buttons with
    /// "LanguageSubtitle", although both kinds share one parent. After the click on "de", two
    /// labels are therefore highlighted at once: "de" for the subtitles and "English" for the
    /// interface.
    /// </summary>
    [Fact]
    public void A_subtitle_click_recolours_every_language_button_under_the_parent_against_its_own_key()
    {
        var selected = new Color(1f, 0.8f, 0.2f);
        var normal = new Color(0.6f, 0.6f, 0.6f);
        using var rig = new MenuRig();
        var group = new SceneObject("Languages", rig.Main.SceneObject);
        var buttons = new Dictionary<string, ButtonLanguage>();
        var buttonsToMake = new[] { ("English", false), ("German", false), ("Off", true), ("en", true), ("de", true) };
        for (var i = 0; i < buttonsToMake.Length; i++)
        {
            var (code, subtitle) = buttonsToMake[i];
            var obj = new SceneObject(code + (subtitle ? " subtitles" : ""), group);
            // Each button is 140 wide and starts 150 after the one before, so none overlap and a
            // click lands on a single button. The last one, "de", starts at 20 + 4 * 150 = 620.
            obj.AddComponent<UiRect>().Place(20 + i * 150, 20, 140, 60);
            obj.AddComponent(new Image());
            var button = obj.AddComponent(new Button());
            var lang = obj.AddComponent(new ButtonLanguage { languageCode = code, isSubtitle = subtitle, selectedColor = selected, normalColor = normal });
            button.onClick.AddListener(subtitle ? () => rig.Manager.SetLanguageSubtitle(lang) : () => rig.Manager.SetLanguage(lang));
            new SceneObject("Label", obj).AddComponent(new RichLabel { text = code });
            buttons[(subtitle ? "sub:" : "") + code] = lang;
        }
        rig.Step();
        Assert.Equal(selected, LabelColor(buttons["sub:Off"]));

        rig.Click(buttons["sub:de"].SceneObject);

        Assert.Equal("de", rig.Host.Settings.GetString("LanguageSubtitle"));
        Assert.Contains("Set Subtitle to - de", rig.Log.Messages(LogLevel.Info));
        Assert.Equal(selected, LabelColor(buttons["sub:de"]));
        Assert.Equal(selected, buttons["sub:de"].bttn!.colors.normalColor);
        Assert.Equal(normal, LabelColor(buttons["sub:Off"]));
        Assert.Equal(normal, LabelColor(buttons["sub:en"]));
        Assert.Equal(selected, LabelColor(buttons["English"]));
        Assert.Equal(normal, LabelColor(buttons["German"]));
        // Highlighting may change only the normal colour; the pressed colour must still be the
        // default of a fresh ColorSet.
        Assert.Equal(new ColorSet().pressedColor, buttons["sub:de"].bttn!.colors.pressedColor);
    }

    /// <summary>
    /// A bare host has no menu manager to write a language at start, so the setting is really
    /// absent when the buttons compare themselves with it.
    /// </summary>
    [Fact]
    public void Without_a_stored_language_no_interface_button_is_highlighted()
    {
        using var host = new HeadlessHost();
        var selected = new Color(1f, 0f, 0f);
        // Select is lazy: without the ToList at its end the buttons would be built only when the
        // assertion walks them, after the frame that should have set them up.
        var buttons = new[] { "English", "German" }.Select(code =>
        {
            var obj = new SceneObject(code);
            obj.AddComponent<Button>();
            new SceneObject("Label", obj).AddComponent(new Label());
            host.Add(obj);
            return obj.AddComponent(new ButtonLanguage { languageCode = code, selectedColor = selected, normalColor = Color.White });
        }).ToList();

        host.Step();

        Assert.All(buttons, b => Assert.Equal(Color.White, b.bttn!.colors.normalColor));
    }

    /// <summary>
    /// Takes the first text found under the button, whether Label or RichLabel. A button without a
    /// text child makes the test fail with a null reference.
    /// </summary>
    private static Color LabelColor(ButtonLanguage button) => button.SceneObject.FindInChildren<TextGraphic>()!.color;

    /// <summary>
    /// The value 7 is no named reachability and must give an empty text without a log line.
    /// DoesNotContain compares whole log entries, so the longer "Internet : No Network Connection
    /// Found!" does not trip it.
    /// </summary>
    [Fact]
    public void The_network_check_names_each_reachability_and_logs_it()
    {
        using var rig = new MenuRig();
        var answers = new List<string>();
        foreach (var reachability in new[] { NetworkReachability.NotReachable, NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaLocalAreaNetwork, (NetworkReachability)7 })
        {
            rig.Network.Current = reachability;
            answers.Add(rig.Manager.CheckInternet());
        }

        Assert.Equal(["No Network Connection Found!", MenuManager.MobileNetworkMessage, "Network Connection available", ""], answers);
        Assert.Contains("Internet : No Network Connection Found!", rig.Log.Messages(LogLevel.Info));
        Assert.DoesNotContain("Internet : ", rig.Log.Messages(LogLevel.Info));
    }
}
