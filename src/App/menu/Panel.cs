using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// One screen of the menu, told apart from the others by its object's tag. Hiding it only switches
/// its canvas's drawing off: its object stays active, so searches among active objects still find
/// it and the panels below it.
/// </summary>
public sealed class Panel : Component
{
    public const string MainTag = "UI_Main";
    public const string MovieTag = "UI_Movie";
    public const string MovieDefaultTag = "UI_Movie_Default";
    public const string MovieDownloadedTag = "UI_Movie_Downloaded";
    public const string MovieNoNetworkTag = "UI_Movie_NoNetwork";
    public const string MovieDownloadCancelTag = "UI_Movie_DownloadCancel";
    public const string ExitTag = "UI_Exit";

    /// <summary>The panel of a film of the user's own (made at run time), shown under the menu's sky.</summary>
    public const string LibraryFilmTag = "UI_Library_Film";

    public Canvas? canvas;
    public MenuManager? menuManager;
    public Panel? previousPanel;
    public bool noPreviousPanel;

    public string Tag => SceneObject.Tag;

    public void Setup(MenuManager manager)
    {
        menuManager = manager;
        Hide();
    }

    public void Show() => SetDrawn(true);

    public void Hide() => SetDrawn(false);

    /// <summary>Whether the panel's drawing is switched on.</summary>
    public bool IsShown => canvas is { Enabled: true };

    protected override void OnCreated() => canvas = GetComponent<Canvas>();

    private void SetDrawn(bool drawn)
    {
        if (canvas != null)
        {
            canvas.Enabled = drawn;
        }
    }
}
