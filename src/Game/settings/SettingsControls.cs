using System.Text;
using System.Text.Json;
using Game.State;
using Platform.Input;

namespace Game.Settings;

/// <summary>
/// The controls group of the settings file: for every action, its keys and its pad buttons by
/// name. Read, it keeps what the game can bind and says in one line per list what it leaves out
/// (a name that is no key, a key the game keeps for itself, a number); an action left with
/// nothing takes its defaults. Written, it holds every action as the bindings have it.
/// </summary>
internal static class SettingsControls
{
    public const string Group = "controls";
    private const string KeysTable = "keys", PadTable = "pad";

    // Names as the file writes them (Key.D1 is "D1"), matched without regard to case; numbers
    // are no names, though the enumeration would take "1" for the second key.
    private static readonly Dictionary<string, Key> KeyNames = Enum.GetValues<Key>()
        .Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, PadButton> PadNames = Enum.GetValues<PadButton>()
        .ToDictionary(b => b.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>The group of a fresh start: every action with its default keys and buttons.</summary>
    public static string DefaultJson() => ToJson(Controls.Defaults());

    /// <summary>The bindings as the file's controls group: keys and pad buttons by action.</summary>
    public static string ToJson(Bindings bindings)
    {
        var data = bindings.ToData();
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            WriteTable(w, KeysTable, data.Keys);
            WriteTable(w, PadTable, data.Pad);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The bindings <paramref name="group"/> gives, on a fresh set of the game's actions, and the
    /// group as they make it; what cannot be bound is told to <paramref name="report"/>.
    /// </summary>
    public static string Read(JsonElement group, SettingsReport report)
    {
        var bindings = Controls.Defaults();
        Load(bindings, group, report);
        return ToJson(bindings);
    }

    /// <summary>Puts what the group holds on <paramref name="bindings"/>; sensitivity and dead zone are left as they are.</summary>
    public static void Load(Bindings bindings, JsonElement group, SettingsReport report)
    {
        var data = new BindingsData { SteeringSensitivity = bindings.SteeringSensitivity, DeadZone = bindings.DeadZone };
        if (group.ValueKind != JsonValueKind.Object)
        {
            report.Say($"has {Group} = {SettingsReport.Shown(group)}, which is not a group of settings; the controls are at their defaults.");
        }
        else
        {
            foreach (var table in group.EnumerateObject())
            {
                string? name = SettingsReport.NameOf(table);
                if (name == KeysTable) data.Keys = ReadTable(bindings, table, report, ReadKey, a => bindings.DefaultKeysOf(a).Select(k => k.ToString()));
                else if (name == PadTable) data.Pad = ReadTable(bindings, table, report, ReadButton, a => bindings.DefaultPadOf(a).Select(b => b.ToString()));
                else report.Unknown(Group + "." + SettingsReport.ShownName(table));
            }
        }
        bindings.Load(data);
    }

    /// <summary>The canonical name of a key, or why the entry is no key the game binds.</summary>
    private static (string? Name, string? Why) ReadKey(JsonElement e)
    {
        string? text = SettingsReport.TextOf(e);
        if (text is null || !KeyNames.TryGetValue(text.Trim(), out var key)) return (null, NotKnown(e, "a key"));
        // Esc is never captured by a rebind, but it is a default (pause, back) and may come back from the file.
        if (key != Key.Escape && Bindings.ReservedKeys.Contains(key)) return (null, SettingsReport.Shown(e) + " is a key the game keeps for itself");
        return (key.ToString(), null);
    }

    private static (string? Name, string? Why) ReadButton(JsonElement e)
    {
        string? text = SettingsReport.TextOf(e);
        if (text is null || !PadNames.TryGetValue(text.Trim(), out var button)) return (null, NotKnown(e, "a pad button"));
        return (button.ToString(), null);
    }

    private static string NotKnown(JsonElement e, string what) =>
        SettingsReport.Shown(e) + (e.ValueKind == JsonValueKind.String ? $" is not {what} the game knows" : " is not a name");

    private static Dictionary<string, string[]> ReadTable(Bindings bindings, JsonProperty table, SettingsReport report,
        Func<JsonElement, (string? Name, string? Why)> read, Func<string, IEnumerable<string>> defaults)
    {
        var result = new Dictionary<string, string[]>();
        string where = Group + "." + SettingsReport.ShownName(table);
        if (table.Value.ValueKind != JsonValueKind.Object)
        {
            report.Say($"has {where} = {SettingsReport.Shown(table.Value)}, which is not a group of actions; those controls are at their defaults.");
            return result;
        }
        foreach (var action in table.Value.EnumerateObject())
        {
            string? name = SettingsReport.NameOf(action);
            string full = where + "." + SettingsReport.ShownName(action);
            if (name is null || !bindings.IsDefined(name))
            {
                report.Unknown(full);
                continue;
            }
            if (action.Value.ValueKind != JsonValueKind.Array)
            {
                report.Say($"has {full} = {SettingsReport.Shown(action.Value)}, which is not a list of names; {full} is {List(defaults(name))} (the default).");
                continue;
            }
            var names = new List<string>();
            var why = new List<string>();
            foreach (var item in action.Value.EnumerateArray())
            {
                var (ok, reason) = read(item);
                if (ok is not null) names.Add(ok);
                else why.Add(reason!);
            }
            bool emptied = names.Count == 0 && why.Count > 0;
            if (why.Count > 0)
            {
                string now = emptied ? List(defaults(name)) + " (the default)" : List(names.Distinct());
                report.Say($"has {full} = {SettingsReport.Shown(action.Value)}, where {Join(why)}; {full} is {now}.");
            }
            if (!emptied) result[name] = names.ToArray();
        }
        return result;
    }

    private static string List(IEnumerable<string> names) => "[" + string.Join(", ", names.Select(n => "\"" + n + "\"")) + "]";

    private static string Join(List<string> parts) =>
        parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];

    private static void WriteTable(Utf8JsonWriter w, string name, Dictionary<string, string[]> table)
    {
        w.WriteStartObject(name);
        foreach (var (action, names) in table)
        {
            w.WriteStartArray(action);
            foreach (var n in names) w.WriteStringValue(n);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
