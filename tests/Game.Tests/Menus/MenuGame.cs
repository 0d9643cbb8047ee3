using Game.State;
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;

namespace Game.Tests.Menus;

/// <summary>
/// Starts a menu scene the way the game reaches it: a first scene that may hold the persistent
/// sound service (as the splash screen does), then the scene under test, loaded and begun.
/// </summary>
internal static class MenuGame
{
    public const string Scene = "MainMenu";

    public static Sprite Picture(string name) => new(name, 1, 1, new byte[4]);

    /// <summary>
    /// A game on a catalog of "Boot" (with or without the sound service), the scene under test
    /// and any further scenes; the scene under test is loaded and has had its first frame.
    /// The audio record starts empty when the scene under test loads.
    /// </summary>
    public static TestGame Start(SceneFactory build, bool sound, PrefsStore? prefs = null, Action<SceneCatalog>? more = null)
    {
        var catalog = new SceneCatalog();
        catalog.Add("Boot", s => { if (sound) StubSound.AddService(s); else s.Root("NoSound"); });
        catalog.Add(Scene, build);
        more?.Invoke(catalog);
        var game = new TestGame(prefs, catalog);
        game.Engine.Scenes.LoadNow(0);
        game.Frame();
        game.Audio.Clear();
        game.Engine.Scenes.LoadNow(Scene);
        game.Frame();
        return game;
    }

    /// <summary>The clips fired on the effects channel.</summary>
    public static List<string> Effects(this TestGame game) =>
        game.Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot).Select(e => e.Clip).ToList();

    /// <summary>What was asked of the music channel, as "Play menuMusic" or "Stop".</summary>
    public static List<string> MusicCalls(this TestGame game) =>
        game.Audio.Events.Where(e => e.Source == "Music" && e.Kind != AudioEventKind.OneShot)
            .Select(e => e.Kind == AudioEventKind.Play ? "Play " + e.Clip : e.Kind.ToString()).ToList();

    /// <summary>The log lines written since a count of lines.</summary>
    public static List<string> LinesSince(this TestGame game, int mark) => game.Log.Lines.Skip(mark).ToList();
}
