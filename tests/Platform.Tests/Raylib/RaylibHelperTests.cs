/*
 * Checks the parts of the desktop backend that work without a window: key mapping, looped audio
 * copying, text encoding for native calls and the display check. Each is called directly with
 * plain data, and the display check gets its environment from a lookup function passed in.
 */
using Platform.Backends.Raylib;
using Platform.Input;
using Raylib_cs;
using Xunit;

namespace Platform.Tests.Raylib;

// Pure helpers of the desktop backend; nothing here opens a window.
public class RaylibHelperTests
{
    [Fact]
    public void Every_key_has_its_own_raylib_key()
    {
        // Remembers which key first claimed a raylib key, so that a clash can name both.
        var seen = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var rl = KeyMap.ToRaylib(key);
            Assert.True(rl != KeyboardKey.Null, key + " has no raylib key");
            Assert.False(seen.TryGetValue(rl, out var other), key + " and " + other + " share " + rl);
            seen[rl] = key;
        }
        Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib(Key.None));
        // A value outside the enum maps to Null as well, and does not throw.
        Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib((Key)9999));
    }

    [Fact]
    public void A_looping_clip_wraps_round_frame_by_frame()
    {
        // Stereo, five frames: left = frame, right = -frame.
        float[] clip = { 0, -0, 1, -1, 2, -2, 3, -3, 4, -4 };
        var buffer = new float[12 * 2];
        // The cursor counts frames, not samples. It starts at 3 and moves on by 12, and 15 wraps
        // to 0 in a clip of five. The buffer is longer than the clip, so one call has to wrap more
        // than once.
        int cursor = 3;
        RaylibAudio.CopyLooped(clip, 2, ref cursor, buffer);
        int[] expected = { 3, 4, 0, 1, 2, 3, 4, 0, 1, 2, 3, 4 };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], buffer[i * 2]);
            Assert.Equal(-expected[i], buffer[i * 2 + 1]);
        }
        Assert.Equal(0, cursor);
    }

    [Fact]
    public void Buffer_after_buffer_a_loop_is_one_unbroken_sequence()
    {
        // Seven samples against buffers of three, so the wrap falls at different places in the
        // buffer. The cursor carried between calls is what joins the pieces.
        var clip = new float[7];
        for (int i = 0; i < clip.Length; i++) clip[i] = i;
        int cursor = 0;
        var all = new List<float>();
        var buffer = new float[3];
        for (int b = 0; b < 10; b++)
        {
            RaylibAudio.CopyLooped(clip, 1, ref cursor, buffer);
            all.AddRange(buffer);
        }
        for (int i = 0; i < all.Count; i++) Assert.Equal(i % 7, all[i]);
    }

    [Fact]
    public unsafe void Text_is_zero_terminated_utf8_also_past_the_first_buffer()
    {
        // Seven bytes of text and the closing zero fill the 8 bytes exactly. The longer text takes
        // 1600 bytes, so it needs more room than that.
        using var text = new NativeText(8);
        var p = text.Encode("Zürich");
        Assert.Equal("Zürich", new string(p));
        Assert.Equal(0, p[7]); // Z ü(2 bytes) r i c h, then the end
        var longer = string.Concat(Enumerable.Repeat("Größe ", 200));
        Assert.Equal(longer, new string(text.Encode(longer), 0, System.Text.Encoding.UTF8.GetByteCount(longer), System.Text.Encoding.UTF8));
        Assert.Equal("", new string(text.Encode("")));
    }

    [Fact]
    public void Without_a_display_the_reason_is_one_plain_line()
    {
        // Stands in for reading environment variables: it answers null to any name, as if none
        // were set.
        string? None(string _) => null;
        Assert.Equal(RaylibBackend.NoDisplayError, DisplayProbe.Check(None));
        string? WaylandOnly(string name) => name == "WAYLAND_DISPLAY" ? "wayland-0" : null;
        var line = DisplayProbe.Check(WaylandOnly);
        Assert.NotNull(line);
        Assert.Contains("XWayland", line);
        Assert.DoesNotContain("\n", line);
    }
}
