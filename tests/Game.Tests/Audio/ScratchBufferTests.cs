using System.Runtime.CompilerServices;
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>The synthesiser's work buffers: lent and taken back while clips are made, let go once they are all made.</summary>
public class ScratchBufferTests
{
    [Fact]
    public void A_buffer_handed_back_is_let_go_once_the_scratch_is_released()
    {
        // a size no song works in, so that no clip being made meanwhile borrows this buffer
        var handedBack = LendAndHandBack(3_000_000);
        Dsp.ReleaseScratch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(handedBack.IsAlive, "the buffer is still kept after the release");
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(2_000_000)]
    public void A_buffer_lent_before_a_release_can_be_handed_back_after_it_and_comes_out_zeroed(int length)
    {
        var lent = Dsp.Rent(length);
        lent.AsSpan(0, length).Fill(0.5f);
        Dsp.ReleaseScratch();
        Dsp.Return(lent);
        var again = Dsp.Rent(length);
        Assert.True(again.Length >= length);
        Assert.Equal(-1, again.AsSpan(0, length).IndexOfAnyExcept(0f));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LendAndHandBack(int length)
    {
        var buffer = Dsp.Rent(length);
        Dsp.Return(buffer);
        return new WeakReference(buffer);
    }
}
