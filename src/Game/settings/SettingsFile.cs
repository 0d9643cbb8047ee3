using System.Text;
using System.Text.Json;
using Platform.Storage;

namespace Game.Settings;

/// <summary>
/// The player's settings as a JSON file they can read and edit. A missing file is written whole,
/// every entry and every control at its default, in one go. Whatever is wrong in it costs only
/// the entry it touches (a value out of range, a name the game does not know, text that is not
/// UTF-8, a key the game keeps for itself): that entry takes its default, one log line says so,
/// the rest is kept, and the file is written again at once as the game took it, so the next start
/// has nothing to say. A file that is not JSON at all is moved aside, never overwritten. A link
/// in the file's place is read through but never written through: a file of the game's own takes
/// its place.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    public const int Version = 1;

    /// <summary>Larger than any settings file a player would write by hand.</summary>
    private const int ReadLimit = 1024 * 1024;

    private static readonly string[] Groups = ["video", "audio", "feel", "race", "units", "input"];

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly Action<string> _log;
    private bool _failing;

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

    /// <summary>The controls group as the game took it: every action with its keys and pad buttons.</summary>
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

        // The file is never written through a link: the link gives way to a file of the game's own.
        string? link = LinkOf(path);
        if (link is not null && Dangling(path))
        {
            Say(log, $"The settings file {path} is a link to {link}, which does not exist; every setting is at its default, and the settings are written to a real file in the link's place.");
            return Fresh(path, log);
        }
        if (DurableFile.OddEntry(path) is { } odd) return Damaged(path, log, "it is " + odd + ", not a file");
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return Fresh(path, log);
            if (new FileInfo(path).Length > ReadLimit) return Damaged(path, log, "it is far larger than a settings file");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(log, $"Cannot read the settings file {path} ({Reason(e)}); every setting is at its default for this run.");
            return new SettingsFile(path, log, new GameSettings(), SettingsControls.DefaultJson(), writable: false);
        }

        // A byte-order mark is no part of the JSON; an editor may put one in front.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(ByteOrderMark)) text = text[ByteOrderMark.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return Damaged(path, log, "it is not JSON: " + e.Message.TrimEnd('.'));
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Damaged(path, log, "it holds " + SettingsReport.Shown(doc.RootElement) + ", not a group of settings");
            var report = new SettingsReport(path, log);
            var (settings, controls, hasControls) = Read(doc.RootElement, report);
            var file = new SettingsFile(path, log, settings, controls, writable: true);
            if (link is not null)
                Say(log, $"The settings file {path} is a link to {link}; its settings are read and written to a real file in the link's place, leaving {link} as it is.");
            // What was wrong is mended at once, so the next start has nothing to say; a file
            // without controls gets them written out, for a player to read and edit.
            if (link is not null || report.Count > 0 || !hasControls) file.Save(settings);
            return file;
        }
    }

    private static (GameSettings, string, bool) Read(JsonElement root, SettingsReport report)
    {
        var settings = new GameSettings();
        string controls = SettingsControls.DefaultJson();
        bool hasControls = false;
        foreach (var group in root.EnumerateObject())
        {
            string? name = SettingsReport.NameOf(group);
            if (name == "version")
            {
                if (group.Value.ValueKind != JsonValueKind.Number || !group.Value.TryGetInt32(out int v) || v != Version)
                    report.Say($"has version = {SettingsReport.Shown(group.Value)}, which is not {Version}; the entries are read as this game writes them.");
                continue;
            }
            if (name == SettingsControls.Group)
            {
                controls = SettingsControls.Read(group.Value, report);
                hasControls = group.Value.ValueKind != JsonValueKind.Object || group.Value.EnumerateObject().Any();
                continue;
            }
            if (name is null || !Groups.Contains(name))
            {
                report.Unknown(SettingsReport.ShownName(group));
                continue;
            }
            if (group.Value.ValueKind != JsonValueKind.Object)
            {
                report.Say($"has {name} = {SettingsReport.Shown(group.Value)}, which is not a group of settings; its entries are at their defaults.");
                continue;
            }
            foreach (var item in group.Value.EnumerateObject())
            {
                string? itemName = SettingsReport.NameOf(item);
                var entry = SettingsEntries.All.FirstOrDefault(x => x.Group == name && x.Name == itemName);
                if (entry is null)
                {
                    report.Unknown(name + "." + SettingsReport.ShownName(item));
                    continue;
                }
                var read = entry.Read(settings, item.Value);
                if (read is null)
                    report.Say($"has {entry.FullName} = {SettingsReport.Shown(item.Value)}, which is not {entry.Expected}; {entry.FullName} is {entry.Show(new GameSettings())} (the default).");
                else settings = read;
            }
        }
        return (settings, controls, hasControls);
    }

    /// <summary>Writes <paramref name="settings"/> durably; false (and one log line) when it cannot.</summary>
    public bool Save(GameSettings settings) => Save(settings, ControlsJson);

    /// <summary>
    /// Writes the settings and the controls group (a JSON object) durably; false when it cannot,
    /// with one line until a write goes through again: every later change tries again.
    /// </summary>
    public bool Save(GameSettings settings, string controlsJson)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(controlsJson);
        Settings = settings;
        ControlsJson = controlsJson;
        if (!IsWritable) return false;
        try
        {
            SettingsWriter.Write(FilePath, Serialize(settings, ControlsJson), _log);
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) Say(_log, $"Cannot write the settings file {FilePath} ({Reason(e)}); the settings hold for this run, and each change tries again.");
            _failing = true;
            return false;
        }
    }

    /// <summary>The file's text: every entry, grouped, indented, in a fixed order.</summary>
    public static byte[] Serialize(GameSettings settings, string controlsJson)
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
            w.WritePropertyName(SettingsControls.Group);
            using (var controls = JsonDocument.Parse(controlsJson)) controls.RootElement.WriteTo(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Where the link at <paramref name="path"/> points, or null when there is none.</summary>
    private static string? LinkOf(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The link at <paramref name="path"/> leads nowhere (or round in a loop).</summary>
    private static bool Dangling(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is not { } end || !Path.Exists(end.FullName);
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Every entry at its default, the controls too, written in one go.</summary>
    private static SettingsFile Fresh(string path, Action<string> log)
    {
        var file = new SettingsFile(path, log, new GameSettings(), SettingsControls.DefaultJson(), writable: true);
        file.Save(file.Settings);
        return file;
    }

    /// <summary>Moves a damaged file aside and starts from the defaults, written afresh.</summary>
    private static SettingsFile Damaged(string path, Action<string> log, string why)
    {
        string aside;
        try
        {
            aside = SetAside.Move(path, "corrupt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(log, $"The settings file {path} is damaged ({why}) and cannot be moved aside ({Reason(e)}); every setting is at its default for this run.");
            return new SettingsFile(path, log, new GameSettings(), SettingsControls.DefaultJson(), writable: false);
        }
        Say(log, $"The settings file {path} is damaged ({why}) and was moved to {aside}; every setting is at its default.");
        return Fresh(path, log);
    }

    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        return e.Message.TrimEnd('.', ' ');
    }

    private static void Say(Action<string> log, string line) => SettingsReport.Line(log, line);

    public override string ToString() => Encoding.UTF8.GetString(Serialize(Settings, ControlsJson));
}
