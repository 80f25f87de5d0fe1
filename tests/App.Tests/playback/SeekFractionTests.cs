namespace Cinesky.App.Tests.Playback;

/// <summary>The fraction of the headset's bar a point lies at, for a bar that has no width.</summary>
public sealed class SeekFractionTests
{
    [Theory]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(4f)]
    public void A_bar_of_no_width_reads_0_wherever_the_pointer_is(float x)
    {
        Assert.Equal(0f, VideoSeekBar.Fraction(x, 3f, 3f));
    }
}
