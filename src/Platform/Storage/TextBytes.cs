using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Storage;

/// <summary>
/// The text files beside the save are UTF-8. An editor may put a byte-order mark in front: it is
/// skipped. Bytes that are not UTF-8 make the file damaged like any other fault, told in words
/// that never quote the file itself, so the line stays one line.
/// </summary>
public static class TextBytes
{
    /// <summary>The UTF-8 byte-order mark.</summary>
    public static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary><paramref name="data"/> without a byte-order mark in front.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.AsSpan().StartsWith(Bom) ? data.AsMemory(Bom.Length) : data;
    }

    /// <summary>Null when <paramref name="text"/> is all UTF-8; else the reason, naming the line of the first bad byte.</summary>
    public static string? NotUtf8(ReadOnlySpan<byte> text)
    {
        int line = 1;
        for (int at = 0; at < text.Length;)
        {
            byte b = text[at];
            if (b < 0x80)
            {
                if (b == (byte)'\n') line++;
                at++;
                continue;
            }
            if (Rune.DecodeFromUtf8(text[at..], out _, out int used) != System.Buffers.OperationStatus.Done)
                return "it holds bytes that are not UTF-8 text (line " + line.ToString(CultureInfo.InvariantCulture) + ")";
            at += used;
        }
        return null;
    }

    /// <summary>Why a text is not JSON, by the place the reader stopped: "it is not JSON (line 3, byte 7)".</summary>
    public static string NotJson(JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.LineNumber is not { } line) return "it is not JSON";
        string at = "line " + (line + 1).ToString(CultureInfo.InvariantCulture);
        if (e.BytePositionInLine is { } b) at += ", byte " + (b + 1).ToString(CultureInfo.InvariantCulture);
        return "it is not JSON (" + at + ")";
    }
}
