using System.Collections;
using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

// The interface and subtitle languages in the settings store, and the network check.
public sealed partial class MenuManager
{
    public const string NoNetworkMessage = "No Network Connection Found!";
    public const string MobileNetworkMessage = "Mobile Network Connection Detected. Could lead to huge Data usage when streaming/downloading!";
    public const string NetworkMessage = "Network Connection available";

    /// <summary>Chooses the interface language and, with it, the films' audio track; bound to each interface-language button.</summary>
    public void SetLanguage(ButtonLanguage lang)
    {
        Host.Settings.SetString(SettingsKeys.Language, lang.languageCode);
        Host.Settings.SetString(SettingsKeys.Audiotrack, lang.audiotrack.ToString(CultureInfo.InvariantCulture));
        SetLocalization(lang.languageCode);
        lang.UpdateAllButtons();
    }

    /// <summary>Chooses the subtitle language; bound to each subtitle button.</summary>
    public void SetLanguageSubtitle(ButtonLanguage lang)
    {
        Host.Settings.SetString(SettingsKeys.LanguageSubtitle, lang.languageCode);
        Log.Info("Set Subtitle to - " + lang.languageCode);
        if (currentPanel != null && currentPanel == videoPlayerInterface)
        {
            videoManager?.ChangeSubtitles(lang.languageCode);
        }
        lang.UpdateAllButtons();
    }

    internal void SetLocalization(string lang) => Host.Services.Localization().CurrentLanguage = lang;

    /// <summary>Reads the language sheets, writes the first-run language from the system's, and applies the stored one.</summary>
    internal void CheckLanguage()
    {
        var settings = Host.Settings;
        Host.Services.Localization().Load(Host.Paths, LocalizationService.SheetFolder);
        // The audio track follows the language at every start: only a missing language is a first run.
        if (!settings.HasKey(SettingsKeys.Language))
        {
            Log.Info("No Language set, getting System Language");
            var german = Host.Services.System.Language == "German";
            settings.SetString(SettingsKeys.Language, german ? "German" : "English");
            settings.SetString(SettingsKeys.Audiotrack, german ? "0" : "1");
        }
        SetLocalization(settings.GetString(SettingsKeys.Language));
        if (!settings.HasKey(SettingsKeys.LanguageSubtitle))
        {
            settings.SetString(SettingsKeys.LanguageSubtitle, SettingsKeys.SubtitleOff);
        }
        Log.Info("Current Language: " + settings.GetString(SettingsKeys.Language) + " | Subtitle: " + settings.GetString(SettingsKeys.LanguageSubtitle));
    }

    /// <summary>
    /// Stores the audio track of an interface language as its button does: the track of the menu's
    /// button for that language, or without one the first run's choice (German 0, any other 1).
    /// </summary>
    private void SetAudiotrackOfLanguage(string language)
    {
        var button = SceneObject.FindAllInChildren<ButtonLanguage>(includeInactive: true)
            .FirstOrDefault(b => !b.isSubtitle && b.languageCode == language);
        var track = button?.audiotrack ?? (language == "German" ? 0 : 1);
        Host.Settings.SetString(SettingsKeys.Audiotrack, track.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The network state as a message; callers test only for <see cref="NoNetworkMessage"/>.</summary>
    public string CheckInternet()
    {
        var message = Host.Services.Network.Current switch
        {
            NetworkReachability.NotReachable => NoNetworkMessage,
            NetworkReachability.ReachableViaCarrierDataNetwork => MobileNetworkMessage,
            NetworkReachability.ReachableViaLocalAreaNetwork => NetworkMessage,
            _ => "",
        };
        if (message.Length > 0)
        {
            Log.Info("Internet : " + message);
        }
        return message;
    }

    /// <summary>
    /// While a film's no-network sub-panel stays current, checks every 3 seconds; once the network
    /// is back it enters the film's panel again, which then picks its streamable sub-panel. A user
    /// who left the sub-panel during a wait stays where they went.
    /// </summary>
    internal IEnumerator CheckInternetLoop(Panel? noNetworkPanel, Panel NetworkPanel)
    {
        while (true)
        {
            if (CheckInternet() != NoNetworkMessage)
            {
                StartRoutine(SetCurrent(NetworkPanel));
                yield break;
            }
            Log.Info("Waiting for Network Connection...");
            if (noNetworkPanel != currentPanel)
            {
                yield break;
            }
            yield return Wait.Seconds(3);

            if (noNetworkPanel != currentPanel)
            {
                yield break;
            }
        }
    }
}
