using Cinesky.Engine;
using Raylib_cs;

namespace Cinesky.Desktop;

/// <summary>Plays sound files as streams on the default audio device.</summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device; null (logged) when the machine has none, so the program runs silently.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // the device's details are not news to the person starting the program
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: sound is off.");
            return null;
        }
        return new RaylibAudioBackend();
    }

    public IAudioVoice Open(string path)
    {
        if (!File.Exists(path))
        {
            throw new IOException($"no file {path}");
        }
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            throw new InvalidOperationException($"{path} is not a sound file this program can decode (WAV, OGG, MP3, FLAC)");
        }
        return new Voice(music);
    }

    public void Dispose() => Raylib.CloseAudioDevice();

    private sealed class Voice(Music music) : IAudioVoice
    {
        private Music music = music;
        private bool started;

        public float Volume { set => Raylib.SetMusicVolume(music, value); }

        public bool Loop { set => music.Looping = value; }

        public void Play()
        {
            if (started)
            {
                Raylib.ResumeMusicStream(music);
            }
            else
            {
                Raylib.PlayMusicStream(music);
                started = true;
            }
        }

        public void Pause() => Raylib.PauseMusicStream(music);

        /// <summary>Stops and rewinds, so the next Play starts from the beginning.</summary>
        public void Stop()
        {
            Raylib.StopMusicStream(music);
            started = false;
        }

        public void Update() => Raylib.UpdateMusicStream(music);

        public void Dispose() => Raylib.UnloadMusicStream(music);
    }
}
