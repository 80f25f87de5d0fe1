using Cinesky.Engine;
using Raylib_cs;

namespace Cinesky.Desktop;

/// <summary>
/// Sound files played through Raylib's audio device as streams (OGG, WAV, MP3, FLAC), fed from
/// the main thread once a frame. <see cref="TryStart"/> gives null when the machine has no
/// sound device, and the program then runs silently.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private RaylibAudioBackend()
    {
    }

    public static RaylibAudioBackend? TryStart()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioBackend();
        }
        Log.Warning("No sound device: the cinema runs without sound.");
        return null;
    }

    public IAudioVoice Open(string path)
    {
        if (!File.Exists(path))
        {
            throw new IOException($"no sound file at {path}");
        }
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            throw new InvalidOperationException($"{path} is not a sound file Raylib can play");
        }
        return new Voice(music);
    }

    public void Dispose() => Raylib.CloseAudioDevice();

    private sealed class Voice(Music music) : IAudioVoice
    {
        private Music music = music;
        private bool paused;
        private bool disposed;

        public float Volume
        {
            set => Raylib.SetMusicVolume(music, value);
        }

        public bool Loop
        {
            set => music.Looping = value;
        }

        public void Play()
        {
            if (paused)
            {
                Raylib.ResumeMusicStream(music);
            }
            else if (!Raylib.IsMusicStreamPlaying(music))
            {
                Raylib.PlayMusicStream(music);
            }
            paused = false;
        }

        public void Pause()
        {
            Raylib.PauseMusicStream(music);
            paused = true;
        }

        public void Stop()
        {
            Raylib.StopMusicStream(music);
            paused = false;
        }

        public void Update() => Raylib.UpdateMusicStream(music);

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                Raylib.UnloadMusicStream(music);
            }
        }
    }
}
