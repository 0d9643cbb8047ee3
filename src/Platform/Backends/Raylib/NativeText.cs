using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Backends.Raylib;

/// <summary>A reusable zero-terminated UTF-8 buffer in native memory, so text costs no managed allocation.</summary>
internal sealed unsafe class NativeText : IDisposable
{
    private byte* _buffer;
    private int _capacity;

    public NativeText(int capacity = 256)
    {
        _capacity = capacity;
        _buffer = (byte*)NativeMemory.Alloc((nuint)capacity);
        _buffer[0] = 0;
    }

    /// <summary>The text as UTF-8, valid until the next call.</summary>
    public sbyte* Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _capacity)
        {
            int grown = Math.Max(need, _capacity * 2);
            _buffer = (byte*)NativeMemory.Realloc(_buffer, (nuint)grown);
            _capacity = grown;
        }
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(_buffer, _capacity - 1));
        _buffer[n] = 0;
        return (sbyte*)_buffer;
    }

    public void Dispose()
    {
        if (_buffer is null) return;
        NativeMemory.Free(_buffer);
        _buffer = null;
        _capacity = 0;
    }
}
