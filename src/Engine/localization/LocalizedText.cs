namespace Cinesky.Engine;

/// <summary>Binds the text label on its object to a text key: it shows the key's text in the current language.</summary>
public sealed class LocalizedText : LocalizedComponent
{
    public string key = "";

    /// <summary>Shows another key's text from now on.</summary>
    public void SetKey(string newKey)
    {
        key = newKey;
        if (IsActiveAndEnabled)
        {
            Show(Host.Services.Localization());
        }
    }

    protected override void Show(Localization texts)
    {
        if (GetComponent<TextGraphic>() is { } label)
        {
            label.text = texts.Get(key);
        }
    }
}
