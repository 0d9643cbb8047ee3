using Game.Content.Tracks;
using Platform;
using Platform.Audio;

namespace Game.Content;

/// <summary>
/// The generated content as one run of the game uses it: whether it keeps only the circuit in
/// play, whether it compiles the race's code ahead, and the clips it warms in the background as
/// it starts. The content itself (meshes, pictures, clips) is made once a process and shared;
/// what is here is the run's own, held by its engine, so two games in one process (the tests)
/// never share it. A game in a window keeps one circuit and compiles ahead; tests and tools keep
/// every circuit they build and compile nothing ahead.
/// </summary>
public sealed class GameContent(bool keepOneCircuit = false, bool compileAhead = false)
{
    private readonly CodeAhead _codeAhead = new();
    private readonly object _gate = new();
    private Task _warming = Task.CompletedTask;
    private bool _effects, _music;

    /// <summary>Only the circuit last asked for is kept; off, every circuit built stays.</summary>
    public bool KeepOneCircuit { get; } = keepOneCircuit;

    /// <summary>The first circuit asked for also starts compiling the race's code on a worker.</summary>
    public bool CompileAhead { get; } = compileAhead;

    /// <summary>The content of the run the engine plays (keeping every circuit, if none was given).</summary>
    public static GameContent Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => new GameContent());
    }

    /// <summary>A circuit for a race scene, under this run's rules.</summary>
    public Track Track(int circuit)
    {
        if (CompileAhead) _codeAhead.Race();
        return RaceContent.Track(circuit, onlyThisOne: KeepOneCircuit);
    }

    /// <summary>
    /// Starts making the effects in the background, and with <paramref name="music"/> the music
    /// after them (each once in this run; a later call can add the music). The task ends when all
    /// that was asked for so far is made.
    /// </summary>
    public Task WarmAudio(bool music = true)
    {
        var clips = GameAudio.All;
        lock (_gate)
        {
            if (!_effects)
            {
                _effects = true;
                Then(clips.Effects);
            }
            if (music && !_music)
            {
                _music = true;
                Then(clips.Tunes);
            }
            return _warming;
        }
    }

    private void Then(IEnumerable<AudioClip> clips) =>
        _warming = _warming.ContinueWith(_ => { foreach (var c in clips) c.MakeNow(); },
            CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
}
