/*
 * Checks which content settings the game's command line gives, which GameContent an engine ends up
 * with, and how WarmAudio hands out its task. The tests compare object references, because getting
 * the very same object back is what proves that nothing was set up or started twice.
 */
using Game.Content;
using Platform;
using Platform.Backends.Headless;
using Platform.Storage;
using Xunit;

namespace Game.Tests;

/// <summary>What one run of the game does with the generated content: its circuits, its code compiled ahead, its clips warmed.</summary>
public class GameContentTests
{
    [Fact]
    public void The_game_keeps_one_circuit_and_compiles_ahead_and_an_engine_made_without_saying_does_neither()
    {
        var options = GameOptions.Parse(["--mute", "--windowed", "800x600"], out _)!;
        Assert.True(options.KeepOneCircuit);
        Assert.True(options.CompileAhead);

        using var game = new TestGame();
        var content = GameContent.Of(game.Engine);
        Assert.False(content.KeepOneCircuit);
        Assert.False(content.CompileAhead);
        Assert.Same(content, GameContent.Of(game.Engine));
    }

    [Fact]
    public void An_engine_uses_the_content_it_was_made_with()
    {
        var given = new GameContent(keepOneCircuit: true, compileAhead: true);
        using var log = GameLog.Recording();
        using var engine = GameApp.CreateEngine(new HeadlessBackend(), PrefsStore.InMemory(), log, content: given);
        Assert.Same(given, GameContent.Of(engine));
    }

    [Fact]
    public async Task The_clips_are_warmed_once_a_run_and_the_music_only_once_asked_for()
    {
        var run = new GameContent();
        var effects = run.WarmAudio(music: false);
        Assert.Same(effects, run.WarmAudio(music: false));

        var all = run.WarmAudio(music: true);
        Assert.NotSame(effects, all);
        Assert.Same(all, run.WarmAudio(music: true));
        // Asking for less after everything was warmed still returns the wider task, so the flag
        // can add the music but not take it away.
        Assert.Same(all, run.WarmAudio(music: false));
        // The task has to finish first; IsReady is only promised for clips whose warming has been
        // awaited.
        await all;
        Assert.All(GameAudio.All.Each, clip => Assert.True(clip.IsReady, clip.Name + " is not made"));

        // another run warms for itself: it is not handed the first one's work
        var other = new GameContent();
        // The clips are already made by now, yet a new task is expected, so the memory of having
        // warmed belongs to the instance.
        var again = other.WarmAudio(music: false);
        Assert.NotSame(effects, again);
        await again;
    }
}
