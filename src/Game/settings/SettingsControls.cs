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

    // Names as the file writes them (Key.D1 is "D1"), matched without regard to case. A number
    // is no name, though parsing the enumeration would take "1" for its second key, Esc.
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

    /// <summary>Why a name in a list cannot be bound.</summary>
    private enum Fault { None, NotAName, NotKnown, KeptByTheGame }

    /// <summary>The canonical name of a key, or why the entry is no key the game binds.</summary>
    private static (string? Name, Fault Fault) ReadKey(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return (null, Fault.NotAName);
        if (SettingsReport.TextOf(e) is not { } text || !KeyNames.TryGetValue(text.Trim(), out var key)) return (null, Fault.NotKnown);
        // Esc is never captured by a rebind, but it is a default (pause, back) and may come back from the file.
        if (key != Key.Escape && Bindings.ReservedKeys.Contains(key)) return (null, Fault.KeptByTheGame);
        return (key.ToString(), Fault.None);
    }

    private static (string? Name, Fault Fault) ReadButton(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return (null, Fault.NotAName);
        if (SettingsReport.TextOf(e) is not { } text || !PadNames.TryGetValue(text.Trim(), out var button)) return (null, Fault.NotKnown);
        return (button.ToString(), Fault.None);
    }

    private static Dictionary<string, string[]> ReadTable(Bindings bindings, JsonProperty table, SettingsReport report,
        Func<JsonElement, (string? Name, Fault Fault)> read, Func<string, IEnumerable<string>> defaults)
    {
        var result = new Dictionary<string, string[]>();
        string where = Group + "." + SettingsReport.ShownName(table);
        if (table.Value.ValueKind != JsonValueKind.Object)
        {
            report.Say($"has {where} = {SettingsReport.Shown(table.Value)}, which is not a group of actions; those controls are at their defaults.");
            return result;
        }
        var (one, many) = table.Name == KeysTable ? ("a key", "keys") : ("a pad button", "pad buttons");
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
            var faults = new List<(Fault Fault, string Shown)>();
            foreach (var item in action.Value.EnumerateArray())
            {
                var (ok, fault) = read(item);
                if (ok is not null) names.Add(ok);
                else faults.Add((fault, SettingsReport.Shown(item)));
            }
            if (faults.Count == 0)
            {
                result[name] = names.ToArray();
                continue;
            }
            // Each kind of fault is said once, with every name it touches, in the order they come.
            var why = faults.GroupBy(f => f.Fault).Select(g =>
            {
                var shown = g.Select(f => f.Shown).ToList();
                bool plural = shown.Count > 1;
                return Join(shown) + g.Key switch
                {
                    Fault.NotAName => plural ? " are not names" : " is not a name",
                    Fault.KeptByTheGame => plural ? $" are {many} the game keeps for itself" : $" is {one} the game keeps for itself",
                    _ => plural ? $" are not {many} the game knows" : $" is not {one} the game knows",
                };
            }).ToList();
            string now = names.Count == 0 ? List(defaults(name)) + " (the default)" : List(names.Distinct());
            report.Say($"has {full} = {SettingsReport.Shown(action.Value)}, where {string.Join(", and ", why)}; {full} is {now}.");
            // An action left with nothing takes its defaults.
            if (names.Count > 0) result[name] = names.ToArray();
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
