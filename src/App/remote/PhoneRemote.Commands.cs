using Cinesky.Engine;

namespace Cinesky.App;

// The commands on the main thread: each presses the button (or does what the key does) that a
// person would, one step at a time, each step waiting while the menu's input is locked.
public sealed partial class PhoneRemote
{
    // Commands accepted and the steps of the one under way; main thread only.
    private readonly Queue<RemoteCommand> commands = new();
    private readonly Queue<Action> steps = new();

    private const double CatalogueSeconds = 3;

    // The films on offer and what they were taken for; read by the server's workers for the posters.
    private volatile RemoteFilms catalogue = RemoteFilms.None;
    private (int Library, string Language, long Period)? catalogueKey;

    /// <summary>Commands waiting on the main thread, and the steps of the one running.</summary>
    public int WaitingCommands => commands.Count + (steps.Count > 0 ? 1 : 0);

    private bool InputLocked => menuManager is { } menu && (menu.disableInput || menu.canvasGroup is { interactable: false });

    private Panel? PlayerPanel => menuManager?.videoPlayerInterface;

    private bool FilmOpen => menuManager is { } menu && menu.currentPanel != null && menu.currentPanel == PlayerPanel;

    private void Enqueue(RemoteCommand command)
    {
        commands.Enqueue(command);
        RunPendingCommand();
    }

    /// <summary>Runs the next step once the menu takes input again: a step of the command under way, else the next command's first.</summary>
    private void RunPendingCommand()
    {
        if (InputLocked)
        {
            return;
        }
        if (steps.Count == 0)
        {
            if (!commands.TryDequeue(out var command))
            {
                return;
            }
            Interlocked.Decrement(ref pendingCommands);
            var now = TakeState();
            if (Refusal(command, now) is { } reason)
            {
                Log.Info($"Phone remote: {command.Action} not done: {reason}");
                return;
            }
            foreach (var step in StepsOf(command, now))
            {
                steps.Enqueue(step);
            }
        }
        if (steps.TryDequeue(out var next))
        {
            next();
        }
    }

    private IEnumerable<Action> StepsOf(RemoteCommand command, RemoteState now)
    {
        var menu = menuManager!;
        switch (command.Action)
        {
            case RemoteAction.Pause:
                // What the trigger does over a playing film.
                if (!menu.videoInterfaceVisible)
                {
                    yield return menu.ShowPlayerInterfacePause;
                }
                break;
            case RemoteAction.Play:
                if (menu.videoInterfaceVisible)
                {
                    yield return () => Press(PlayerButton("ResumeButton"));
                }
                break;
            case RemoteAction.Back:
            case RemoteAction.Forward:
                var ahead = command.Action == RemoteAction.Forward;
                yield return () => playerKeys?.SeekBy(ahead ? playerKeys.seekSeconds : -playerKeys.seekSeconds);
                break;
            case RemoteAction.Recentre:
                yield return () => Press(PlayerButton("RecentreButton"));
                break;
            case RemoteAction.Volume:
                yield return () => playerKeys?.SetVolume(command.Level);
                break;
            case RemoteAction.Mute:
                yield return () => playerKeys?.SetMuted(command.Muted);
                break;
            case RemoteAction.Seek:
                yield return () => SeekTo(command.Seconds, now.Duration);
                break;
            case RemoteAction.Subtitles:
            case RemoteAction.Audio:
                var subtitle = command.Action == RemoteAction.Subtitles;
                yield return () => Press(menu.SceneObject.FindAllInChildren<ButtonLanguage>(includeInactive: true)
                    .FirstOrDefault(b => b.isSubtitle == subtitle && b.languageCode == command.Argument)?.GetComponent<Button>());
                break;
            case RemoteAction.Leave:
                // The back action twice, as Escape: the first pauses and shows the player interface.
                if (!menu.videoInterfaceVisible)
                {
                    yield return menu.ShowPlayerInterfacePause;
                }
                yield return () => Press(PlayerButton("LeaveButton"));
                break;
            case RemoteAction.Start when catalogue.LibraryFilms.TryGetValue(command.Argument, out var file):
                // Its tile, then Play on its panel.
                var shelves = Host.FindComponent<FilmShelves>();
                yield return () => shelves?.Open(file);
                yield return () => PlayFromPanel(shelves, file);
                break;
            case RemoteAction.Start:
                var filmPanel = FilmPanel(command.Argument);
                yield return () => Press(menu.SceneObject.FindAllInChildren<Button>(includeInactive: true)
                    .FirstOrDefault(b => b.SceneObject.Name == command.Argument + "Button"));
                yield return () => StartFromPanel(filmPanel);
                break;
        }
    }

    /// <summary>The film panel's own start: Play for a stored copy, Stream otherwise; nothing while it waits for the network or a download.</summary>
    private void StartFromPanel(Panel? filmPanel)
    {
        var current = menuManager?.currentPanel;
        if (filmPanel == null || current == null || current.SceneObject.Parent != filmPanel.SceneObject)
        {
            Log.Info("Phone remote: the film's panel is not shown; nothing started");
            return;
        }
        var name = current.Tag switch
        {
            Panel.MovieDownloadedTag => "PlayButton",
            Panel.MovieDefaultTag => "StreamButton",
            _ => null,
        };
        if (name == null)
        {
            Log.Info("Phone remote: the film cannot start now (" + current.Tag + "); its panel is shown");
            return;
        }
        Press(current.SceneObject.FindAllInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == name));
    }

    /// <summary>Play on the film's own panel, once its tile has shown it; nothing where its file has gone.</summary>
    private void PlayFromPanel(FilmShelves? shelves, LibraryFilm film)
    {
        if (shelves?.PanelOf(film) is not { } panel || menuManager?.currentPanel != panel.GetComponent<Panel>())
        {
            Log.Info("Phone remote: the film's panel is not shown; nothing started");
            return;
        }
        panel.Play();
    }

    /// <summary>What the seek bar does: the seek slider set to the fraction, whose change seeks the film.</summary>
    private void SeekTo(double seconds, double duration)
    {
        if (PlayerPanel?.SceneObject.FindAllInChildren<Slider>(includeInactive: true).FirstOrDefault(s => s.SceneObject.Name == "SeekController") is { } slider && duration > 0)
        {
            slider.Value = (float)(seconds / duration);
        }
    }

    private Button? PlayerButton(string name) =>
        PlayerPanel?.SceneObject.FindAllInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == name);

    private Panel? FilmPanel(string id) =>
        menuManager?.SceneObject.FindAllInChildren<Panel>(includeInactive: true).FirstOrDefault(p => p.Tag == Panel.MovieTag && p.SceneObject.Name == id);

    /// <summary>The films on offer, taken again when the library or the language changes, and every few seconds for posters made since.</summary>
    private RemoteFilms Catalogue(MenuManager menu)
    {
        var key = (Host.Services.Find<FilmLibrary>()?.Version ?? -1, Host.Services.Localization().CurrentLanguage, (long)(Clock.UnscaledTime / CatalogueSeconds));
        if (key != catalogueKey)
        {
            catalogueKey = key;
            catalogue = RemoteFilms.Take(Host, menu);
        }
        return catalogue;
    }

    private static void Press(Button? button)
    {
        if (button == null)
        {
            Log.Warning("Phone remote: the button for the command is not in the scene");
            return;
        }
        button.onClick.Invoke();
    }

    /// <summary>The state as the phone shows it, from the menu and the film now.</summary>
    private RemoteState TakeState()
    {
        var menu = menuManager;
        if (menu == null)
        {
            return RemoteState.Nothing;
        }
        var localization = Host.Services.Localization();
        var open = FilmOpen;
        var video = videoManager;
        var ready = open && video is { IsPrepared: true } && video.Duration > 0;
        var title = open && menu.lastMoviePanel is { } panel ? localization.Get("film." + panel.SceneObject.Name + ".title") : "";
        return new RemoteState(
            Playing: open,
            Film: open && menu.lastMoviePanel is { } shown ? shown.SceneObject.Name : "",
            Title: title,
            // Whole milliseconds: a seek through the slider's float fraction lands a hair before the second asked for.
            Time: ready ? Math.Round(Math.Clamp(video!.Time, 0, video.Duration)) / 1000.0 : 0,
            Duration: ready ? Math.Round(video!.Duration) / 1000.0 : 0,
            Paused: !open || menu.videoInterfaceVisible || video is not { IsPlaying: true },
            Audio: Host.Settings.GetString(SettingsKeys.Language, ""),
            Subtitles: Host.Settings.GetString(SettingsKeys.LanguageSubtitle, SettingsKeys.SubtitleOff),
            Volume: video?.Volume ?? 100,
            Muted: video?.Muted ?? false,
            Films: Catalogue(menu).Films);
    }
}
