using System.Collections;
using Cinesky.Engine;

namespace Cinesky.App;

// Panel changes with their fades, the back action, and leaving the cinema.
public sealed partial class MenuManager
{
    /// <summary>Takes every panel on this object and the active objects below it, hides them and shows the main panel.</summary>
    public void SetupPanels()
    {
        var panels = FindAllInChildren<Panel>();
        canvasGroup = GetComponent<OpacityGroup>();
        foreach (var panel in panels)
        {
            panel.Setup(this);
        }
        currentPanel = mainPanel;
        mainPanel?.Show();
    }

    /// <summary>Starts a panel change; bound to the menu's buttons. The panels' own links are the only history.</summary>
    public void SetCurrentWithHistory(Panel newPanel) => StartRoutine(SetCurrent(newPanel));

    /// <summary>
    /// The panel change: locks input, fades the menu out, swaps the panel and fades it in again.
    /// Its first step runs inside the starting call, so <see cref="currentPanel"/> has changed when
    /// that returns. Entering a movie panel also picks its sub-panel, its sky and restarts the music;
    /// entering the player interface hands over to the film.
    /// </summary>
    public IEnumerator SetCurrent(Panel newPanel)
    {
        using var hold = HoldButtons();
        disableInput = true;
        var previous = currentPanel;
        currentPanel = newPanel;
        var audioReset = false;

        if (newPanel == videoPlayerInterface)
        {
            FadeMenu(0f, Truncated(fadeDurationInterface));
            FadeMusic(0f);
            handingOver = true;
            yield return Wait.Seconds(Truncated(fadeDurationAudio));
            handingOver = false;
            backgroundAudio?.Stop();
            previous?.Hide();
            if (videoManager?.Failure != null)
            {
                ShowPlayerInterfaceFailed();
                yield break;
            }
            ChangeSky(SkyVideo);
            disableInput = true;
            if (videoManager?.ResumeFrom != null)
            {
                // Left part way before: the film waits, paused at its start, for Resume or Start over.
                ShowPlayerInterface(PlayerMode.Offer);
                yield break;
            }
            StartRoutine(HidePlayerInterfaceFadePause());
            yield break;
        }

        if (newPanel.Tag == Panel.MovieTag)
        {
            EnterMoviePanel(newPanel);
            audioReset = true;
        }
        else if (newPanel.Tag is Panel.MainTag or Panel.LibraryFilmTag)
        {
            ChangeSky(SkyMenu);
        }
        FadeMenu(0f, Truncated(fadeDurationInterface));
        yield return Wait.Seconds(Truncated(fadeDurationInterface));

        if (Truncated(fadeWaitTimeInterface) is > 0 and var pause)
        {
            // A pause of 0 costs no frame: the swap comes exactly after the fade.
            yield return Wait.Seconds(pause);
        }

        // Another change may have replaced the current panel meanwhile: the last one set is shown.
        previous?.Hide();
        currentPanel?.Show();
        FadeMenu(1f, Truncated(fadeDurationInterface));
        if (audioReset && backgroundAudio != null)
        {
            backgroundAudio.Stop();
            backgroundAudio.Play();
            FadeMusic(audioVolume);
        }
        disableInput = false;
    }

    /// <summary>The back action: follows the current panel's link, pauses or leaves the film, cancels a download, or asks to quit.</summary>
    public void GoToFixedPrevious()
    {
        var panel = currentPanel;
        if (panel == null)
        {
            return;
        }
        if (panel.noPreviousPanel)
        {
            if (panel.Tag == Panel.ExitTag)
            {
                disableInput = false;
                ExitApplication();
            }
            return;
        }
        if (panel == videoPlayerInterface)
        {
            if (!videoInterfaceVisible)
            {
                ShowPlayerInterfacePause();
            }
            else
            {
                // A film opened from the command line came from no film panel: back to the main menu.
                StartRoutine(SetCurrent(lastMoviePanel ?? mainPanel!));
                videoManager?.Dispose();
            }
            return;
        }
        if (panel.Tag == Panel.MovieDownloadCancelTag)
        {
            CancelDownload();
            // The abort has started a change to the film's panel; go back from where it landed.
            StartRoutine(SetCurrent(currentPanel!.previousPanel!));
            return;
        }
        StartRoutine(SetCurrent(panel.previousPanel!));
    }

    /// <summary>The same back action, for buttons.</summary>
    public void GoToPrevious() => GoToFixedPrevious();

    public void CancelDownload()
    {
        lastMoviePanel?.FindInChildren<DownloadManager>()?.AbortDownload();
        Log.Info("Download Canceled!");
    }

    /// <summary>Asks the headset platform for its quit confirmation; the platform ends the application if the user agrees.</summary>
    public void ExitApplication()
    {
        Log.Info("Exiting Application");
        Host.Services.Headset.ShowQuitConfirmation();
    }

    /// <summary>
    /// The part of a change to a movie panel that runs at once: the film's sky, the music faded out,
    /// the panel's movie sub-panels shown and the others hidden, then the current sub-panel chosen:
    /// the downloaded one when a complete copy is stored, else the progress view while the film's
    /// download runs (one taken up again at start), else the default one when the network is
    /// reachable, else the no-network one, which keeps testing the network until it comes back.
    /// </summary>
    private void EnterMoviePanel(Panel moviePanel)
    {
        ChangeSky(moviePanel.GetComponent<DataManager>()?.backgroundMaterial);
        lastMoviePanel = moviePanel;
        Log.Info("Is Movie Panel");
        FadeMusic(0f);

        var panels = moviePanel.FindAllInChildren<Panel>();
        foreach (var panel in panels)
        {
            if (panel.Tag == Panel.MovieTag)
            {
                panel.Show();
            }
            else
            {
                panel.Hide();
            }
        }

        var manager = moviePanel.FindInChildren<DownloadManager>();
        var stored = manager?.CheckDownload() ?? false;
        Log.Info("Check Download: " + (stored ? "True" : "False"));
        if (stored)
        {
            if (panels.FirstOrDefault(p => p.Tag == Panel.MovieDownloadedTag) is { } downloaded)
            {
                currentPanel = downloaded;
                Log.Info("Set Panel to Downloaded");
            }
        }
        else if (manager is { downloading: true } && panels.FirstOrDefault(p => p.Tag == Panel.MovieDownloadCancelTag) is { } progress)
        {
            // A download that went on after a restart: its progress view, with Cancel.
            currentPanel = progress;
            Log.Info("Set Panel to Download Progress");
        }
        else if (CheckInternet() != NoNetworkMessage)
        {
            if (panels.FirstOrDefault(p => p.Tag == Panel.MovieDefaultTag) is { } streamable)
            {
                currentPanel = streamable;
                Log.Info("Set Panel to Default");
            }
        }
        else
        {
            Panel? noNetworkPanel = null;
            foreach (var panel in panels.Where(p => p.Tag == Panel.MovieNoNetworkTag))
            {
                currentPanel = noNetworkPanel = panel;
                Log.Info("Set Panel to No Network");
            }
            foreach (var panel in panels.Where(p => p.Tag == Panel.MovieTag))
            {
                StartRoutine(CheckInternetLoop(noNetworkPanel, panel));
            }
        }
    }
}
