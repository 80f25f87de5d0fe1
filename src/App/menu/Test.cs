using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Forces an audio track on a media player, every frame.</summary>
public sealed class Test : Component
{
    public MediaPlayer? audioPlayer;
    public int track;

    protected override void OnFrame() => audioPlayer?.SetAudioTrack(track);
}
