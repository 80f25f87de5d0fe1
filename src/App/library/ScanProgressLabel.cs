using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Says on its label how far the reading of the user's films is ("Reading your films: 12 of 40"
/// in the interface language) while a scan runs, and nothing otherwise. It reads the library's
/// progress each frame; the scan itself runs on a worker, so no frame waits for it.
/// </summary>
public sealed class ScanProgressLabel : LocalizedComponent
{
    public const string Key = "library.reading";

    private Localization? texts;
    private ScanProgress shown;

    protected override void Show(Localization localization)
    {
        texts = localization;
        shown = default;
        Write(Host.Services.Find<FilmLibrary>()?.Progress ?? default, force: true);
    }

    protected override void OnFrame() => Write(Host.Services.Find<FilmLibrary>()?.Progress ?? default, force: false);

    private void Write(ScanProgress progress, bool force)
    {
        if ((!force && progress == shown) || texts == null || GetComponent<TextGraphic>() is not { } label)
        {
            return;
        }
        shown = progress;
        label.text = progress.Scanning
            ? texts.Get(Key)
                .Replace("{read}", progress.Read.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{total}", progress.Total.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : "";
    }
}
