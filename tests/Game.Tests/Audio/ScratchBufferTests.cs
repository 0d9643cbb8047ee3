/*
 * Checks that Dsp.Rent hands out zeroed samples even after a buffer filled with 0.5 was returned;
 * a buffer may exceed the requested length, so only its first length samples are examined.
 */
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>The whole-loop mix's work buffers: lent, handed back and lent again.</summary>
public class ScratchBufferTests
{
    [Theory]
    [InlineData(1000)]
    [InlineData(2_000_000)]
    public void A_buffer_handed_back_dirty_comes_out_zeroed_when_lent_again(int length)
    {
        var lent = Dsp.Rent(length);
        lent.AsSpan(0, length).Fill(0.5f);
        Dsp.Return(lent);
        var again = Dsp.Rent(length);
        Assert.True(again.Length >= length);
        Assert.Equal(-1, again.AsSpan(0, length).IndexOfAnyExcept(0f));
        Dsp.Return(again);
    }
}
