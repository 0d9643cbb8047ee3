using Game;
using Platform;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using Platform.Ui;

namespace Game.Tests;

/// <summary>The game on the headless backend with an in-memory save, stepped by hand.</summary>
internal sealed class TestGame : IDisposable
{
    public readonly HeadlessBackend Backend = new();
    public readonly GameLog Log = GameLog.Recording();
    public readonly PrefsStore Prefs;
    public readonly Engine Engine;

    /// <param name="settingsFile">Where the settings are kept; with it and no <paramref name="settings"/>, the run uses what the file holds.</param>
    public TestGame(PrefsStore? prefs = null, SceneCatalog? scenes = null, Game.Settings.GameSettings? settings = null,
        Game.Settings.SettingsFile? settingsFile = null)
    {
        Prefs = prefs ?? PrefsStore.InMemory();
        settings ??= settingsFile?.Settings;
        Engine = GameApp.CreateEngine(Backend, Prefs, Log, rethrowErrors: true, scenes: scenes, settings: settings, settingsFile: settingsFile);
    }

    public RecordingAudio Audio => Backend.Audio;

    public void Frame(float dt = 0.02f) => Engine.Frame(dt);

    public void Run(float seconds, float dt = 0.02f)
    {
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }

    /// <summary>
    /// Runs frames until the condition holds; false after the time limit (game seconds).
    /// While a scene is being built on a worker, frames wait for it a little, as a real
    /// frame would take its time.
    /// </summary>
    public bool RunUntil(Func<bool> done, float limit, float dt = 0.02f)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (float t = 0; t < limit || (Engine.Scenes.IsLoading && wall.Elapsed.TotalSeconds < 60); t += dt)
        {
            if (done()) return true;
            if (Engine.Scenes.IsLoading) Thread.Sleep(2);
            Engine.Frame(dt);
        }
        return done();
    }

    /// <summary>A node by a path of names, each found somewhere below the one before ("BottomBar/PlayButton").</summary>
    public SceneNode At(string path)
    {
        var parts = path.Split('/');
        var node = Engine.FindNode(parts[0]) ?? throw new InvalidOperationException("No node " + parts[0]);
        foreach (var part in parts.Skip(1))
            node = node.Children.Select(c => c.FindDeep(part)).FirstOrDefault(n => n is not null)
                   ?? throw new InvalidOperationException("No node " + part + " below " + node.Name);
        return node;
    }

    public Button ButtonOf(string path) => At(path).Get<Button>() ?? throw new InvalidOperationException(path + " is no button");

    /// <summary>Clicks a button the way the pointer would reach it: it must be shown and not covered; then one frame.</summary>
    public void Press(string path)
    {
        var b = ButtonOf(path);
        Xunit.Assert.True(b.IsActiveAndEnabled, path + " is not shown");
        Xunit.Assert.True(Engine.Ui.ButtonAt(b.Node.Layout.Rect.Center) == b, path + " is covered by something else");
        b.Click();
        Frame();
    }

    public string TextOf(string node) => Engine.FindNode(node)?.GetInChildren<TextWidget>()?.Text
                                         ?? throw new InvalidOperationException("No text node " + node);

    public void Dispose() => Engine.Dispose();
}
