using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Mirrors a plain text label into a rich-text label every frame.</summary>
public sealed class SyncLabelText : Component
{
    public Label? textToSync;
    public RichLabel? textPro;

    protected override void OnFrame()
    {
        if (textToSync != null && textPro != null)
        {
            textPro.text = textToSync.text;
        }
    }
}
