/*
 * Checks how a scene load ends when a component lacks something it needs. Garage builds a
 * Player_Selection with its controls around a car factory that the test supplies, and PaintedCar
 * is the factory for complete cars. FailedLoad starts from an active Boot scene, loads the given
 * scene asynchronously and returns the log lines of that load. Two tests compare those lines word
 * for word, and a third loads a complete garage directly to show that the same builder succeeds
 * when nothing is missing.
 */
using Game.Garage;
using Game.Menus;
using Game.Scenes;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Menus;

/// <summary>
/// A scene that leaves out a wire its components find as it is built does not load: the load
/// stops with one line naming the component and the wire, and the scene before it stays.
/// </summary>
public sealed class SceneWiringTests
{
    /// <summary>Loads a scene as the game loads the menu (on a worker), and hands back the lines its failed load wrote.</summary>
    private static List<string> FailedLoad(SceneFactory build)
    {
        // Boot is added first because LoadNow(0) picks it by position. It is the scene that must
        // still be active after the failure.
        var catalog = new SceneCatalog();
        catalog.Add("Boot", s => s.Root("Boot"));
        catalog.Add("Wired", build);
        using var game = new TestGame(null, catalog);
        game.Engine.Scenes.LoadNow(0);
        game.Frame();
        game.Engine.Scenes.LoadSceneAsync("Wired");
        // The load does not finish within the call above, so frames are run until its line
        // appears; the assertion fails if none comes within the limit.
        Assert.True(game.RunUntil(() => game.Log.Lines.Any(l => l.StartsWith("Loading scene Wired", StringComparison.Ordinal)), 5f));
        // One more frame gives a switch to the broken scene the chance to show before the active
        // name is checked.
        game.Frame();
        Assert.Equal("Boot", game.Engine.Scenes.ActiveSceneName);
        // The prefix names no scene, so a line about any other load would also be returned and
        // break the one-line comparison.
        return game.Log.Lines.Where(l => l.StartsWith("Loading scene", StringComparison.Ordinal)).ToList();
    }

    /// <summary>A garage whose cars are the given nodes, with every other control it takes.</summary>
    private static void Garage(SceneBuilder s, Func<SceneNode, int, SceneNode> car)
    {
        var root = s.Root("Garage");
        // Makes children named by prefix and index, such as "LockPNG0" to "LockPNG9", all directly
        // under the garage root.
        SceneNode[] Nodes(string name, int count) => Enumerable.Range(0, count).Select(n => root.Child(name + n)).ToArray();
        TextWidget Text(string name) => root.Child(name).Add(new TextWidget());
        // The cars and controls are made while the initializer runs, so they are in place before
        // Player_Selection joins the node.
        root.Add(new Player_Selection
        {
            CarsList = Enumerable.Range(0, 10).Select(n => car(root, n)).ToArray(),
            LockButtos = Nodes("LockButton", 10), LockPNG = Nodes("LockPNG", 10), speedUpPNG = Nodes("SpeedUp", 5),
            PlayButton = root.Child("PlayButton"), PaintPurchaseBtn = root.Child("PaintPurchaseBtn"),
            NotEnoughCash = root.Child("NotEnoughCash"), PurchaseSuccessfully = root.Child("PurchaseSuccessfully"),
            PaintsPanel = root.Child("PaintsPanel"), SpeedsPanel = root.Child("SpeedsPanel"),
            TotalCashText = Text("Cash"), TotalCoinsText = Text("Coins"), CurrentSpeedTxt = Text("Speed"), TotalSpeedTxt = Text("Cap"),
            speedPriceTxt = Text("Price"), SpeedUnitTxt = Text("Unit"), TotalSpeedUnitTxt = Text("CapUnit"),
            NotEnoughCoins = root.Child("NotEnoughCoins"), UpgradeButton = root.Child("Upgrade").Add(new Button()),
            UpgradeCaption = Text("UpgradeCaption"), UpgradePrice = root.Child("UpgradePrice"),
            PaintOwnedMarks = Nodes("Owned", 9), PaintChosenMarks = Nodes("Chosen", 9), PaintsLockedNote = root.Child("LockedNote"),
        });
    }

    private static SceneNode PaintedCar(SceneNode root, int n)
    {
        var car = root.Child("Car" + n);
        var body = car.Child("Body").Add(new MeshRenderer());
        // One material fills all nine paint slots, which is enough here because the tests ask only
        // whether a car has its paints, not which colour it shows.
        var look = new Material("Car" + n, Platform.Rgba.White);
        car.Add(new CarPaint
        {
            Car_Body = body, WhiteMat = look, BlueMat = look, GreyMat = look, CreamMat = look, RedMat = look,
            PurpleMat = look, YellowMat = look, BlackMat = look, DefaultMat = look,
        });
        return car;
    }

    [Fact]
    public void A_garage_car_without_its_paints_stops_the_load_with_a_line_naming_the_garage_and_the_car()
    {
        // Only index 3 gets a bare node without CarPaint; the other nine cars are complete. The
        // expected line must therefore name Car3, which is that node's name.
        var lines = FailedLoad(s => Garage(s, (root, n) => n == 3 ? root.Child("Car3") : PaintedCar(root, n)));
        Assert.Equal(["Loading scene Wired failed: Player_Selection is missing its wire CarPaint of Car3."], lines);
    }

    [Fact]
    public void A_garage_with_every_car_painted_loads()
    {
        // Wired is the only scene here, so position 0 loads it directly, with no scene before it
        // to fall back on.
        var catalog = new SceneCatalog();
        catalog.Add("Wired", s => Garage(s, PaintedCar));
        using var game = new TestGame(null, catalog);
        game.Engine.Scenes.LoadNow(0);
        game.Frame();
        Assert.Equal("Wired", game.Engine.Scenes.ActiveSceneName);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("missing its wire", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_the_scene_forgot_to_make_stops_the_load_with_a_line_naming_it()
    {
        var lines = FailedLoad(s =>
        {
            var panel = s.Root("LevelsPanel");
            // The holder lets the button's callback refer to a component that does not exist yet.
            // Nothing ever fills it, so reading Value further down ends the load, and the type
            // name passed here appears in the logged line.
            var levels = new Later<Level_Selection>(nameof(Level_Selection));
            UiKit.Button(panel, "LevelButton0", "1", 0f, 0f, 0, 0, 100, 50, levels.Do(l => l.LevelSelect(0)));
            // the scene hands the component on, as the menu's panels do, without having made it
            _ = levels.Value;
        });
        Assert.Equal(["Loading scene Wired failed: The scene did not make Level_Selection, which its controls call."], lines);
    }
}
