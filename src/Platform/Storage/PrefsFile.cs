using System.Globalization;
using System.Text;

namespace Platform.Storage;

internal enum PrefKind : byte { Int, Float }

/// <summary>One stored value; floats are kept as their raw bits so they round-trip exactly.</summary>
internal readonly record struct PrefValue(PrefKind Kind, int Bits);

/// <summary>
/// The on-disk text form of the preferences, plain ASCII:
///   &lt;the header the game names, e.g. "Game prefs 1"&gt;
///   i &lt;key&gt; &lt;decimal int&gt;      or      f &lt;key&gt; &lt;8 hex digits of the float bits&gt;
///   end &lt;entry count&gt; &lt;CRC-32 of every byte before this line, 8 hex digits&gt;
/// Keys keep printable ASCII as is; every other character (and '%') is written as %XXXX,
/// the UTF-16 code unit in hex, so spaces, newlines and lone surrogates survive.
/// </summary>
internal static class PrefsFile
{
    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values, string header)
    {
        var sb = new StringBuilder(64 + values.Count * 32);
        sb.Append(header).Append('\n');
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var v = values[key];
            sb.Append(v.Kind == PrefKind.Int ? 'i' : 'f').Append(' ');
            AppendKey(sb, key);
            sb.Append(' ');
            if (v.Kind == PrefKind.Int) sb.Append(v.Bits.ToString(CultureInfo.InvariantCulture));
            else sb.Append(((uint)v.Bits).ToString("X8", CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        var body = Encoding.ASCII.GetBytes(sb.ToString());
        var end = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"end {values.Count} {Crc32.Of(body):X8}\n"));
        var all = new byte[body.Length + end.Length];
        body.CopyTo(all, 0);
        end.CopyTo(all, body.Length);
        return all;
    }

    /// <summary>
    /// Reads a whole file into <paramref name="values"/>. On failure returns false with a short
    /// reason for the log; <paramref name="values"/> may then hold part of the entries.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, string header, Dictionary<string, PrefValue> values, out string problem)
    {
        // an editor may have put a byte-order mark in front; the checksum is of what follows it
        if (data.StartsWith(TextBytes.Bom)) data = data[TextBytes.Bom.Length..];
        if (data.Length == 0) { problem = "the file is empty"; return false; }

        var headerLine = Encoding.ASCII.GetBytes(header + "\n");
        if (!data.StartsWith(headerLine)) { problem = "it does not start with the settings header"; return false; }

        foreach (var b in data)
        {
            if (b != (byte)'\n' && (b < 0x20 || b > 0x7E)) { problem = "it contains bytes that are not text"; return false; }
        }

        if (data[^1] != (byte)'\n') { problem = "it is cut short"; return false; }

        int endStart = data[..^1].LastIndexOf((byte)'\n') + 1;
        var endLine = Encoding.ASCII.GetString(data[endStart..^1]);
        var endParts = endLine.Split(' ');
        if (endParts.Length != 3 || endParts[0] != "end") { problem = "it is cut short"; return false; }
        if (!int.TryParse(endParts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !TryParseHex8(endParts[2], out uint storedCrc))
        {
            problem = "its end line is malformed";
            return false;
        }
        if (Crc32.Of(data[..endStart]) != storedCrc) { problem = "the checksum does not match"; return false; }

        var body = Encoding.ASCII.GetString(data[headerLine.Length..endStart]);
        var lines = body.Length == 0 ? [] : body[..^1].Split('\n');
        if (lines.Length != count) { problem = "the entry count does not match"; return false; }

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 2;
            var parts = lines[i].Split(' ');
            if (parts.Length != 3 || !TryParseKey(parts[1], out var key))
            {
                problem = $"line {lineNo} is malformed";
                return false;
            }
            PrefValue value;
            if (parts[0] == "i" && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                value = new PrefValue(PrefKind.Int, n);
            else if (parts[0] == "f" && TryParseHex8(parts[2], out uint bits))
                value = new PrefValue(PrefKind.Float, (int)bits);
            else
            {
                problem = $"line {lineNo} is malformed";
                return false;
            }
            if (!values.TryAdd(key, value))
            {
                problem = $"line {lineNo} repeats a key";
                return false;
            }
        }

        problem = "";
        return true;
    }

    private static bool IsPlain(char c) => c > ' ' && c <= '~' && c != '%';

    private static void AppendKey(StringBuilder sb, string key)
    {
        foreach (var c in key)
        {
            if (IsPlain(c)) sb.Append(c);
            else sb.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
    }

    private static bool TryParseKey(string text, out string key)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%')
            {
                if (i + 5 > text.Length
                    || !ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
                {
                    key = "";
                    return false;
                }
                sb.Append((char)unit);
                i += 4;
            }
            else if (IsPlain(c)) sb.Append(c);
            else
            {
                key = "";
                return false;
            }
        }
        key = sb.ToString();
        return true;
    }

    private static bool TryParseHex8(string text, out uint value)
    {
        value = 0;
        if (text.Length != 8) return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'A' and <= 'F')) return false; // upper case only, as written
        }
        return uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }
}
