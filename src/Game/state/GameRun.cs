using Game.Race;
using Platform;

namespace Game.State;

/// <summary>
/// What one run of the game keeps between its scenes and never writes to the save: the time
/// trial last chosen (its circuit, car and paint wait here between the menu and the trial, and
/// between one try and the next), the garage's last chosen paint keys, and the game's two
/// services that outlive the scenes: the first sound service made and the newest ad manager. One a game, held by its engine, so two games in one process
/// (the tests) never share it.
/// </summary>
public sealed class GameRun
{
    /// <summary>The trial being driven, or the last one chosen; null before the first.</summary>
    public TimeTrialChoice? TimeTrial { get; set; }

    /// <summary>The garage's key of the car whose paint was last chosen in this run ("" before any).</summary>
    public string StringName { get; set; } = "";

    /// <summary>The garage's key of the paint last chosen in this run ("" before any).</summary>
    public string PaintSelectStr { get; set; } = "";

    /// <summary>The sound service: the first one this game made (later ones give way to it).</summary>
    public Game.State.SoundController? Sound { get; set; }

    /// <summary>The ad manager: the newest one this game made.</summary>
    public Game.Services.AdsScript? Ads { get; set; }

    /// <summary>The run of the game the engine plays.</summary>
    public static GameRun Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => new GameRun());
    }
}
