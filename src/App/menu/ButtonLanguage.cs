using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// A language button: an interface-language button (with the audio track chosen with it) or a
/// subtitle button. It shows whether its code is the stored choice: the chosen button's normal
/// colour and label take <see cref="selectedColor"/>, the others <see cref="normalColor"/>. The
/// buttons of one choice share a parent object, which a highlight update walks.
/// </summary>
public sealed class ButtonLanguage : Component
{
    public string languageCode = "";
    public int audiotrack;
    public bool isSubtitle;
    public Color selectedColor = Color.White;
    public Color normalColor = Color.White;
    public Button? bttn;

    /// <summary>Kept for the scene; the highlight colours the first label on the button instead.</summary>
    public TextGraphic? text;

    public void HighlightSelectedLanguage()
    {
        var key = isSubtitle ? SettingsKeys.LanguageSubtitle : SettingsKeys.Language;
        var color = languageCode == Host.Settings.GetString(key, "") ? selectedColor : normalColor;
        if (bttn != null)
        {
            var colors = bttn.colors;
            colors.normalColor = color;
            bttn.colors = colors;
        }
        if (SceneObject.FindInChildren<TextGraphic>() is { } label)
        {
            label.color = color;
        }
    }

    /// <summary>Updates this button and every language button beside it (on its parent and below), each against its own key.</summary>
    public void UpdateAllButtons()
    {
        foreach (var button in (SceneObject.Parent ?? SceneObject).FindAllInChildren<ButtonLanguage>())
        {
            button.HighlightSelectedLanguage();
        }
    }

    protected override void OnStarted()
    {
        bttn = GetComponent<Button>();
        HighlightSelectedLanguage();
    }
}
