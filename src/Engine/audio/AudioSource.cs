namespace Cinesky.Engine;

/// <summary>
/// A sound played from a file (the asset's full path in <see cref="clip"/>). Without an audio
/// backend (headless) it keeps its state and volume all the same, silently.
/// </summary>
public sealed class AudioSource : Component
{
    public string clip = "";
    public float volume = 1f;
    public bool loop = true;
    public bool playOnStart;

    private IAudioVoice? voice;
    private float appliedVolume = float.NaN;

    public bool IsPlaying { get; private set; }

    /// <summary>How many times playback was started from the beginning.</summary>
    public int StartCount { get; private set; }

    protected internal override void OnStarted()
    {
        if (playOnStart)
        {
            Play();
        }
    }

    /// <summary>Plays from the current position, or from the beginning after <see cref="Stop"/>.</summary>
    public void Play()
    {
        if (!IsPlaying)
        {
            StartCount++;
        }
        IsPlaying = true;
        Voice()?.Play();
    }

    /// <summary>Stops and rewinds to the beginning.</summary>
    public void Stop()
    {
        IsPlaying = false;
        voice?.Stop();
    }

    // After the tween pass, so a volume fade reaches the device in the frame it was computed.
    protected internal override void OnBeforeRender()
    {
        if (voice == null)
        {
            return;
        }
        if (volume != appliedVolume)
        {
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            appliedVolume = volume;
        }
        voice.Update();
    }

    protected internal override void OnDisabled() => voice?.Pause();

    protected internal override void OnEnabled()
    {
        if (IsPlaying)
        {
            voice?.Play();
        }
    }

    protected internal override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }

    private IAudioVoice? Voice()
    {
        if (voice != null || clip.Length == 0 || Host.Services.Find<IAudioBackend>() is not { } backend)
        {
            return voice;
        }
        try
        {
            voice = backend.Open(clip);
            voice.Loop = loop;
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            appliedVolume = volume;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error($"Sound '{clip}' cannot be played: {ex.Message}");
            clip = "";
        }
        return voice;
    }
}
