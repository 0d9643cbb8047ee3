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
        // The file has already said what was wrong with its controls, and mended it.
        using (var controls = JsonDocument.Parse(file.ControlsJson))
            SettingsControls.Load(Bindings, controls.RootElement, new SettingsReport(file.FilePath, log));
        ApplyInput(Current);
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

    private void Save() => _file?.Save(Stored, SettingsControls.ToJson(Bindings));
}
