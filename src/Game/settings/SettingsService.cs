using System.Text.Json;
using Game.State;
using Platform;
using Platform.Input;

namespace Game.Settings;

/// <summary>
/// The player's settings while the game runs: what the file holds, what this run uses (the
/// command line on top), and the key bindings. A change is applied at once by whoever listens to
/// <see cref="Changed"/>, and written to the file, minus the command line's overrides.
/// </summary>
public sealed class SettingsService
{
    private readonly SettingsFile? _file;
    private readonly Action<string> _log;

    public SettingsService(SettingsFile? file, GameSettings current, Bindings bindings, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(bindings);
        ArgumentNullException.ThrowIfNull(log);
        _file = file;
        _log = log;
        Stored = file?.Settings ?? new GameSettings();
        Current = current;
        Bindings = Controls.Define(bindings);
        // Without a file the bindings are left as whoever made them set them.
        if (file is null) return;
        LoadControls(file.ControlsJson);
        ApplyInput(Current);
        // A file without controls gets the defaults written out, for a player to read and edit.
        if (file.ControlsJson.Trim() == "{}") Save();
    }

    /// <summary>The settings of the engine, or defaults kept in memory when the game was started without a file (tests, tools).</summary>
    public static SettingsService Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => new SettingsService(null, new GameSettings(), engine.Bindings, engine.Log.Warning));
    }

    /// <summary>Puts the settings on the engine, where the scenes find them.</summary>
    public static SettingsService Attach(Engine engine, SettingsFile? file, GameSettings current)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var service = new SettingsService(file, current, engine.Bindings, engine.Log.Warning);
        engine.Services.Set(service);
        return service;
    }

    /// <summary>What the settings file holds.</summary>
    public GameSettings Stored { get; private set; }

    /// <summary>What this run uses.</summary>
    public GameSettings Current { get; private set; }

    public Bindings Bindings { get; }

    /// <summary>Where the settings are kept, or null when they live in memory only.</summary>
    public string? FilePath => _file?.FilePath;

    /// <summary>Raised after every change with the settings this run now uses.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>Changes some entries for this run and in the file.</summary>
    public void Change(Func<GameSettings, GameSettings> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var before = Current;
        var now = edit(Current);
        if (now == before) return;
        Current = now;
        Stored = Carry(before, now, Stored);
        ApplyInput(now);
        Save();
        Changed?.Invoke(now);
    }

    /// <summary>
    /// Takes back a change that could not be applied (a video mode the window refused) without
    /// telling the listeners again; the file keeps what worked.
    /// </summary>
    public void Revert(GameSettings worked)
    {
        ArgumentNullException.ThrowIfNull(worked);
        var before = Current;
        Current = worked;
        Stored = Carry(before, worked, Stored);
        Save();
    }

    /// <summary>Writes the key bindings after a rebind or a reset.</summary>
    public void SaveControls() => Save();

    /// <summary>Every key and button back to the defaults, sensitivity and dead zone too.</summary>
    public void ResetControls()
    {
        Bindings.ResetToDefaults();
        var defaults = new GameSettings();
        Change(s => s with { SteeringSensitivity = defaults.SteeringSensitivity, DeadZone = defaults.DeadZone });
        Save();
    }

    /// <summary>
    /// The entries a change touched, carried into the stored settings; those it left alone keep
    /// what the file had (a --mute of this run stays out of the file).
    /// </summary>
    private static GameSettings Carry(GameSettings before, GameSettings after, GameSettings stored)
    {
        foreach (var entry in SettingsEntries.All)
        {
            string was = entry.Show(before), now = entry.Show(after);
            if (was == now) continue;
            using var doc = JsonDocument.Parse(now);
            stored = entry.Read(stored, doc.RootElement) ?? stored;
        }
        return stored;
    }

    private void ApplyInput(GameSettings s)
    {
        Bindings.SteeringSensitivity = s.SteeringSensitivity / 100f;
        Bindings.DeadZone = s.DeadZone / 100f;
    }

    private void Save() => _file?.Save(Stored, ControlsJson());

    /// <summary>The bindings as the file's controls group: keys and pad buttons by action.</summary>
    private string ControlsJson()
    {
        var data = Bindings.ToData();
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            Table(w, "keys", data.Keys);
            Table(w, "pad", data.Pad);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Table(Utf8JsonWriter w, string name, Dictionary<string, string[]> table)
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

    private void LoadControls(string json)
    {
        var data = new BindingsData();
        try
        {
            using var doc = JsonDocument.Parse(json);
            data.Keys = ReadTable(doc.RootElement, "keys");
            data.Pad = ReadTable(doc.RootElement, "pad");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            _log("The settings file's controls could not be read (" + e.Message.TrimEnd('.') + "); the controls are at their defaults.");
            data = new BindingsData();
        }
        // Sensitivity and dead zone come from the input group, not from here.
        data.SteeringSensitivity = Bindings.SteeringSensitivity;
        data.DeadZone = Bindings.DeadZone;
        Bindings.Load(data);
    }

    private Dictionary<string, string[]> ReadTable(JsonElement root, string name)
    {
        var table = new Dictionary<string, string[]>();
        if (!root.TryGetProperty(name, out var group)) return table;
        if (group.ValueKind != JsonValueKind.Object)
        {
            _log("The settings file has controls." + name + " that is not a group of actions; those controls are at their defaults.");
            return table;
        }
        foreach (var action in group.EnumerateObject())
        {
            if (!Bindings.IsDefined(action.Name))
            {
                _log("The settings file has a control controls." + name + "." + action.Name + " that the game does not know; it is left out.");
                continue;
            }
            if (action.Value.ValueKind != JsonValueKind.Array)
            {
                _log("The settings file has controls." + name + "." + action.Name + " that is not a list of names; it is at its default.");
                continue;
            }
            table[action.Name] = action.Value.EnumerateArray()
                .Where(v => v.ValueKind == JsonValueKind.String).Select(v => v.GetString()!).ToArray();
        }
        return table;
    }
}
