using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The demo scene's panel logic: its controls report into a rich-text status label, the slider
/// sets the sky's exposure, the dropdown picks a sky, and Escape (or the Quit button) asks the
/// platform to confirm quitting.
/// </summary>
public sealed class DemoPanel : Component
{
    public RichLabel? status;
    public List<Material> skies = [];

    public void Say(string text) => Show($"<b>{text}</b>");

    public void SetExposure(float exposure)
    {
        Host.Rendering.Sky?.SetFloat("_Exposure", exposure);
        Show($"Sky brightness <color=#7FB2FF><b>{exposure.ToString("0.00", CultureInfo.InvariantCulture)}</b></color>");
    }

    public void ChooseSky(int index)
    {
        if (index < 0 || index >= skies.Count)
        {
            return;
        }
        var exposure = Host.Rendering.Sky?.GetFloat("_Exposure") ?? 1f;
        skies[index].SetFloat("_Exposure", exposure);
        Host.Rendering.Sky = skies[index];
        Show($"Sky: <i>{skies[index].Name}</i>");
    }

    public void AskToQuit() => Host.Services.Headset.ShowQuitConfirmation();

    protected override void OnFrame()
    {
        if (Host.Input.Keyboard.WentDown(Key.Escape))
        {
            AskToQuit();
        }
    }

    private void Show(string text)
    {
        if (status != null)
        {
            status.text = text;
        }
        Log.Info("Demo: " + RichText.Parse(text).Aggregate("", (all, run) => all + run.Text));
    }
}
