using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Asks before a stored film is deleted: "Delete TITLE from this device?" with Yes and No, in the
/// interface language, over the film's panel. Yes deletes the copy; No, or leaving the panel,
/// keeps it.
/// </summary>
public sealed class DeleteQuestion : Component
{
    public const string QuestionKey = "delete.question";

    public MenuManager? menuManager;
    public TextGraphic? question;

    private Canvas? canvas;
    private DownloadManager? film;
    private Panel? askedOn;

    public bool IsAsking => film != null;

    protected override void OnCreated() => canvas = GetComponent<Canvas>();

    protected override void OnStarted() => Close();

    /// <summary>Shows the question for <paramref name="manager"/>'s film, named by its title in the interface language.</summary>
    public void Ask(DownloadManager manager)
    {
        film = manager;
        askedOn = menuManager?.currentPanel;
        var texts = Host.Services.Localization();
        var title = texts.Get("film." + manager.fileName + ".title");
        if (question != null)
        {
            question.text = texts.Get(QuestionKey).Replace("{0}", title, StringComparison.Ordinal);
        }
        SetShown(true);
    }

    public void Yes()
    {
        var asked = film;
        Close();
        asked?.DeleteFile();
    }

    public void No() => Close();

    protected override void OnFrame()
    {
        if (film != null && menuManager != null && menuManager.currentPanel != askedOn)
        {
            Close();
        }
    }

    private void Close()
    {
        (film, askedOn) = (null, null);
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (canvas != null)
        {
            canvas.Enabled = shown;
        }
    }
}
