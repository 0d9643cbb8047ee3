using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Storage;

namespace Game.Settings;

/// <summary>
/// The player's settings as a JSON file they can read and edit. A missing file is written with
/// every entry at its default. Whatever is wrong in it costs only the entry it touches: that entry
/// takes its default, one log line says so, the rest is kept. A file that is not JSON at all is
/// moved aside, never overwritten. The controls group belongs to the key bindings and is carried
/// through untouched.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    public const int Version = 1;

    /// <summary>Larger than any settings file a player would write by hand.</summary>
    private const int ReadLimit = 1024 * 1024;

    private const string ControlsGroup = "controls";
    private static readonly string[] Groups = ["video", "audio", "feel", "units", "input"];

    private readonly Action<string> _log;

    private SettingsFile(string path, Action<string> log, GameSettings settings, string controls, bool writable)
    {
        FilePath = path;
        _log = log;
        Settings = settings;
        ControlsJson = controls;
        IsWritable = writable;
    }

    public string FilePath { get; }

    /// <summary>What the file holds (the command line is not in it).</summary>
    public GameSettings Settings { get; private set; }

    /// <summary>The controls group exactly as the file has it, "{}" when it has none.</summary>
    public string ControlsJson { get; private set; }

    /// <summary>False when a damaged file could not be moved aside: saving would destroy it.</summary>
    public bool IsWritable { get; private set; }

    /// <summary>The settings folder: $XDG_CONFIG_HOME/apex-rivals, else ~/.config/apex-rivals.</summary>
    public static string ResolveFolder(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "apex-rivals");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".config", "apex-rivals");
    }

    /// <summary>Reads the file at <paramref name="path"/>; never throws for what is on the disk.</summary>
    public static SettingsFile Load(string path, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);
        var defaults = new GameSettings();

        if (DurableFile.OddEntry(path) is { } odd) return Damaged(path, log, "it is " + odd + ", not a file");
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                var fresh = new SettingsFile(path, log, defaults, "{}", writable: true);
                fresh.Save(defaults);
                return fresh;
            }
            if (new FileInfo(path).Length > ReadLimit) return Damaged(path, log, "it is far larger than a settings file");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(log, $"Cannot read the settings file {path} ({Reason(e)}); every setting is at its default for this run.");
            return new SettingsFile(path, log, defaults, "{}", writable: false);
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return Damaged(path, log, "it is not JSON: " + e.Message.TrimEnd('.'));
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Damaged(path, log, "it holds " + Shown(doc.RootElement) + ", not a group of settings");
            var (settings, controls) = Read(path, doc.RootElement, log);
            return new SettingsFile(path, log, settings, controls, writable: true);
        }
    }

    private static (GameSettings, string) Read(string path, JsonElement root, Action<string> log)
    {
        var settings = new GameSettings();
        string controls = "{}";
        foreach (var group in root.EnumerateObject())
        {
            if (group.Name == "version")
            {
                if (group.Value.ValueKind != JsonValueKind.Number || !group.Value.TryGetInt32(out int v) || v != Version)
                    Say(log, $"The settings file {path} has version = {Shown(group.Value)}, which is not {Version}; the entries are read as this game writes them.");
                continue;
            }
            if (group.Name == ControlsGroup)
            {
                if (group.Value.ValueKind == JsonValueKind.Object) controls = group.Value.GetRawText();
                else Say(log, $"The settings file {path} has {ControlsGroup} = {Shown(group.Value)}, which is not a group of settings; the controls are at their defaults.");
                continue;
            }
            if (!Groups.Contains(group.Name))
            {
                Say(log, $"The settings file {path} has an entry {group.Name} that the game does not know; it is left out.");
                continue;
            }
            if (group.Value.ValueKind != JsonValueKind.Object)
            {
                Say(log, $"The settings file {path} has {group.Name} = {Shown(group.Value)}, which is not a group of settings; its entries are at their defaults.");
                continue;
            }
            foreach (var item in group.Value.EnumerateObject())
            {
                var entry = SettingsEntries.All.FirstOrDefault(x => x.Group == group.Name && x.Name == item.Name);
                if (entry is null)
                {
                    Say(log, $"The settings file {path} has an entry {group.Name}.{item.Name} that the game does not know; it is left out.");
                    continue;
                }
                var read = entry.Read(settings, item.Value);
                if (read is null)
                    Say(log, $"The settings file {path} has {entry.FullName} = {Shown(item.Value)}, which is not {entry.Expected}; {entry.FullName} is {entry.Show(new GameSettings())} (the default).");
                else settings = read;
            }
        }
        return (settings, controls);
    }

    /// <summary>Writes <paramref name="settings"/> durably; false (and one log line) when it cannot.</summary>
    public bool Save(GameSettings settings) => Save(settings, ControlsJson);

    /// <summary>Writes the settings and the controls group (a JSON object) durably; false (and one log line) when it cannot.</summary>
    public bool Save(GameSettings settings, string controlsJson)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(controlsJson);
        Settings = settings;
        ControlsJson = controlsJson;
        if (!IsWritable) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            DurableFile.Write(FilePath, Serialize(settings, ControlsJson));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsWritable = false;
            Say(_log, $"Cannot write the settings file {FilePath} ({Reason(e)}); the settings hold for this run only.");
            return false;
        }
    }

    /// <summary>The file's text: every entry, grouped, indented, in a fixed order.</summary>
    public static byte[] Serialize(GameSettings settings, string controlsJson = "{}")
    {
        ArgumentNullException.ThrowIfNull(settings);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            foreach (var group in Groups)
            {
                w.WriteStartObject(group);
                foreach (var entry in SettingsEntries.All.Where(x => x.Group == group)) entry.Write(w, settings);
                w.WriteEndObject();
            }
            w.WritePropertyName(ControlsGroup);
            using (var controls = JsonDocument.Parse(controlsJson)) controls.RootElement.WriteTo(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Moves a damaged file aside and starts from the defaults, written afresh.</summary>
    private static SettingsFile Damaged(string path, Action<string> log, string why)
    {
        var defaults = new GameSettings();
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(log, $"The settings file {path} is damaged ({why}) and cannot be moved aside ({Reason(e)}); every setting is at its default for this run.");
            return new SettingsFile(path, log, defaults, "{}", writable: false);
        }
        Say(log, $"The settings file {path} is damaged ({why}) and was moved to {aside}; every setting is at its default.");
        var file = new SettingsFile(path, log, defaults, "{}", writable: true);
        file.Save(defaults);
        return file;
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
        return target;
    }

    /// <summary>A value as the file has it, cut short when long.</summary>
    private static string Shown(JsonElement e)
    {
        string raw = e.GetRawText().ReplaceLineEndings(" ");
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        return e.Message.TrimEnd('.', ' ');
    }

    private static void Say(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { } // a broken logger must not take the settings down
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize(Settings, ControlsJson));
}
