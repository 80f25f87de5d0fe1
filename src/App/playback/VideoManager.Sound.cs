using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The films' volume and mute: one pair for both players (the film's and the separate audio
/// player's), kept in the settings so the next start plays as loud as this one ended.
/// </summary>
public sealed partial class VideoManager
{
    /// <summary>0 to 100.</summary>
    public int Volume { get; private set; } = 100;

    public bool Muted { get; private set; }

    /// <summary>Sets the volume (clamped to 0..100) and mute of both players and keeps them in the settings.</summary>
    public void SetVolume(int volume, bool muted)
    {
        ApplyVolume(volume, muted);
        Host.Settings.SetInt(SettingsKeys.Volume, Volume);
        Host.Settings.SetInt(SettingsKeys.Muted, Muted ? 1 : 0);
    }

    /// <summary>The volume and mute kept by the last run; a value out of range is taken to the nearest that is not.</summary>
    private void ApplyKeptVolume() =>
        ApplyVolume(Host.Settings.GetInt(SettingsKeys.Volume, 100), Host.Settings.GetInt(SettingsKeys.Muted, 0) != 0);

    private void ApplyVolume(int volume, bool muted)
    {
        (Volume, Muted) = (Math.Clamp(volume, 0, 100), muted);
        videoPlayer?.SetVolume(Volume, Muted);
        audioPlayer?.SetVolume(Volume, Muted);
    }
}
