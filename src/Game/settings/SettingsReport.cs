using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Game.Settings;

/// <summary>
/// The lines said while a settings file is read, each naming the file, and how many: a file that
/// needed any of them is written again as the game took it. Text in the file may hold bytes that
/// are not UTF-8 (or escapes of half a character): such a name or value is taken for one the
/// game does not know, and shown with the bad bytes replaced.
/// </summary>
internal sealed class SettingsReport(string path, Action<string> log)
{
    /// <summary>How many lines were said.</summary>
    public int Count { get; private set; }

    /// <summary>Says "The settings file PATH " and <paramref name="rest"/>.</summary>
    public void Say(string rest)
    {
        Count++;
        Line(log, "The settings file " + path + " " + rest);
    }

    public void Unknown(string name) => Say($"has an entry {name} that the game does not know; it is left out.");

    /// <summary>Hands a line to the log; a broken logger must not take the settings down.</summary>
    public static void Line(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { }
    }

    /// <summary>A string's text, or null when it is not a string or cannot be decoded.</summary>
    public static string? TextOf(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A property's name, or null when it cannot be decoded.</summary>
    public static string? NameOf(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A property's name as the file has it, for a line.</summary>
    public static string ShownName(JsonProperty p) => NameOf(p) ?? Cut(Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8PropertyName(p)));

    /// <summary>A value as the file has it, cut short when long.</summary>
    public static string Shown(JsonElement e) => Cut(Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8Value(e)).ReplaceLineEndings(" "));

    private static string Cut(string raw)
    {
        if (raw.Length <= 40) return raw;
        int end = char.IsHighSurrogate(raw[36]) ? 36 : 37;
        return raw[..end] + "...";
    }
}
