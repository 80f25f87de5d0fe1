/*
 * Checks what AudioSource asks of an audio device, using a scripted backend in place of a real
 * one. The backend is registered as a service before the source plays, and its voice writes down
 * the calls it receives, so a test can compare their exact order.
 */
namespace Cinesky.Engine.Tests.Audio;

public class AudioSourceTests
{
    private sealed class ScriptedVoice : IAudioVoice
    {
        public List<string> Calls { get; } = [];
        public float Volume { set => Calls.Add($"volume {value}"); }
        public bool Loop { set => Calls.Add($"loop {value}"); }
        public void Play() => Calls.Add("play");
        public void Pause() => Calls.Add("pause");
        public void Stop() => Calls.Add("stop");
        /// <summary>
        /// Leaves no entry, so per-frame updates do not clutter the expected list.
        /// </summary>
        public void Update() { }
        public void Dispose() => Calls.Add("dispose");
    }

    private sealed class ScriptedBackend : IAudioBackend
    {
        public ScriptedVoice Voice { get; } = new();
        /// <summary>
        /// A path ending in ".missing" stands for a sound that cannot be opened; other paths share
        /// the one voice and its list.
        /// </summary>
        public IAudioVoice Open(string path) => path.EndsWith(".missing", StringComparison.Ordinal) ? throw new IOException("no such file") : Voice;
    }

    [Fact]
    public void Play_stop_and_volume_reach_the_device_and_tweens_move_the_volume()
    {
        using var run = new HeadlessHost(frameSeconds: 0.1);
        var backend = new ScriptedBackend();
        run.Services.Register<IAudioBackend>(backend);
        var source = run.Add(new SceneObject("Music")).AddComponent(new AudioSource { clip = "/music.ogg", volume = 0 });

        source.Play();
        // Frames last 0.1 s and the tween 0.2 s, so two steps take the volume from 0 to 0.25 and
        // then 0.5.
        run.Host.Tweens.Float(() => source.volume, v => source.volume = v, 0.5f, 0.2);
        run.Step(2);
        source.Stop();
        source.Play();
        run.Host.Destroy(source.SceneObject);
        run.Step();

        Assert.Equal(2, source.StartCount);
        // The second play sends neither loop nor volume again, and destroying the object pauses
        // the voice before disposing of it.
        Assert.Equal(["loop True", "volume 0", "play", "volume 0.25", "volume 0.5", "stop", "play", "pause", "dispose"], backend.Voice.Calls);
    }

    [Fact]
    public void An_unreadable_sound_is_logged_and_plays_silently()
    {
        using var run = new HeadlessHost();
        run.Services.Register<IAudioBackend>(new ScriptedBackend());
        var source = run.Add(new SceneObject("Music")).AddComponent(new AudioSource { clip = "/x.missing" });

        source.Play();
        run.Step();

        // The source still counts as playing after the failed open; the failure shows only in the
        // log.
        Assert.True(source.IsPlaying);
        Assert.Contains(run.Log.Messages(LogLevel.Error), m => m.Contains("no such file", StringComparison.Ordinal));
    }
}
