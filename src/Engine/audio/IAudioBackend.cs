namespace Cinesky.Engine;

/// <summary>Plays sound files on a device; the desktop registers one in the platform services.</summary>
public interface IAudioBackend
{
    /// <summary>Opens a sound file for playing; throws with a clear message when it cannot be read.</summary>
    IAudioVoice Open(string path);
}

/// <summary>One open sound, driven by an <see cref="AudioSource"/> from the main thread.</summary>
public interface IAudioVoice : IDisposable
{
    float Volume { set; }
    bool Loop { set; }
    void Play();
    void Pause();
    void Stop();

    /// <summary>Called once a frame on the main thread, for backends that feed their device from it.</summary>
    void Update();
}
