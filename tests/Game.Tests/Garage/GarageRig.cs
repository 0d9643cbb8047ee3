using Game.Garage;
using Game.Menus;
using Game.Tests.Menus;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>
/// A garage scene: ten cars, each with a body renderer and nine paints of its own named
/// "Car{n}.{Paint}", a lock button and lock picture per car, five speed indicators, the popups,
/// the two tabs and the text widgets. Car 0 is shown and cars 1..9 hidden, as the scene starts;
/// the locks start shown so that the garage has to hide them itself.
/// </summary>
internal sealed class GarageRig : IDisposable
{
    public static readonly string[] PaintNames = { "White", "Blue", "Grey", "Cream", "Red", "Purple", "Yellow", "Black", "Default" };

    public readonly TestGame Game;
    public Player_Selection Garage = null!;
    public SceneNode[] Cars = null!, Locks = null!, LockPics = null!, Indicators = null!;
    public SceneNode PlayButton = null!, PaintPurchaseBtn = null!, NotEnoughCash = null!, PurchaseSuccessfully = null!;
    public SceneNode PaintsPanel = null!, SpeedsPanel = null!, NotEnoughCoins = null!, PaintsLockedNote = null!, UpgradePrice = null!;
    public SceneNode[] OwnedMarks = null!, ChosenMarks = null!;
    public Button Upgrade = null!;
    public TextWidget Cash = null!, Coins = null!, Speed = null!, Cap = null!, Price = null!, UpgradeCaption = null!;

    /// <param name="sound">Whether the sound service exists.</param>
    /// <param name="seeded">Whether the save had the first-run seeding (10000 cash, 5000 coins, the car speeds).</param>
    /// <param name="save">Changes to the save before the garage begins.</param>
    public GarageRig(bool sound = true, bool seeded = true, Action<PrefsStore>? save = null)
    {
        var prefs = PrefsStore.InMemory();
        if (seeded) Splash_Controller.Seed(prefs);
        save?.Invoke(prefs);
        Game = MenuGame.Start(Build, sound, prefs);
    }

    private void Build(SceneBuilder s)
    {
        var root = s.Root("Garage");
        SceneNode Hidden(string name)
        {
            var n = root.Child(name);
            n.SetActive(false);
            return n;
        }
        TextWidget Text(string name) => root.Child(name).Add(new TextWidget());

        Cars = new SceneNode[10];
        for (int c = 0; c < 10; c++)
        {
            var car = root.Child("Car" + c);
            var body = car.Child("Body").Add(new MeshRenderer());
            var m = PaintNames.Select(p => new Material("Car" + c + "." + p, Rgba.White)).ToArray();
            car.Add(new CarPaint
            {
                Car_Body = body, WhiteMat = m[0], BlueMat = m[1], GreyMat = m[2], CreamMat = m[3], RedMat = m[4],
                PurpleMat = m[5], YellowMat = m[6], BlackMat = m[7], DefaultMat = m[8],
            });
            body.Material = m[8];
            car.SetActive(c == 0);
            Cars[c] = car;
        }
        Locks = Enumerable.Range(0, 10).Select(c => root.Child("LockButton" + c)).ToArray();
        LockPics = Enumerable.Range(0, 10).Select(c => root.Child("LockPNG" + c)).ToArray();
        Indicators = Enumerable.Range(0, 5).Select(j => Hidden("SpeedUp" + j)).ToArray();
        PlayButton = Hidden("PlayButton");
        PaintPurchaseBtn = Hidden("PaintPurchaseBtn");
        NotEnoughCash = Hidden("NotEnoughCash");
        PurchaseSuccessfully = Hidden("PurchaseSuccessfully");
        PaintsPanel = Hidden("PaintsPanel");
        SpeedsPanel = root.Child("SpeedsPanel");
        Cash = Text("TotalCash");
        Coins = Text("TotalCoins");
        Speed = Text("CurrentSpeed");
        Cap = Text("TotalSpeed");
        Price = Text("SpeedPrice");
        NotEnoughCoins = Hidden("NotEnoughCoins");
        PaintsLockedNote = root.Child("PaintsLockedNote");
        Upgrade = root.Child("UpgradeButton").Add(new Button());
        UpgradeCaption = Text("UpgradeCaption");
        UpgradePrice = root.Child("UpgradePrice");
        OwnedMarks = Enumerable.Range(0, 9).Select(n => root.Child("Owned" + n)).ToArray();
        ChosenMarks = Enumerable.Range(0, 9).Select(n => root.Child("Chosen" + n)).ToArray();
        Garage = root.Add(new Player_Selection
        {
            CarsList = Cars, LockButtos = Locks, LockPNG = LockPics, speedUpPNG = Indicators,
            PlayButton = PlayButton, PaintPurchaseBtn = PaintPurchaseBtn, NotEnoughCash = NotEnoughCash,
            PurchaseSuccessfully = PurchaseSuccessfully, PaintsPanel = PaintsPanel, SpeedsPanel = SpeedsPanel,
            TotalCashText = Cash, TotalCoinsText = Coins, CurrentSpeedTxt = Speed, TotalSpeedTxt = Cap, speedPriceTxt = Price,
            SpeedUnitTxt = Text("SpeedUnit"), TotalSpeedUnitTxt = Text("TotalSpeedUnit"),
            NotEnoughCoins = NotEnoughCoins, UpgradeButton = Upgrade, UpgradeCaption = UpgradeCaption, UpgradePrice = UpgradePrice,
            PaintOwnedMarks = OwnedMarks, PaintChosenMarks = ChosenMarks, PaintsLockedNote = PaintsLockedNote,
        });
    }

    public PrefsStore Prefs => Game.Prefs;

    /// <summary>Loads the garage scene again: a new garage in the same run of the game.</summary>
    public void Reopen()
    {
        Game.Engine.Scenes.LoadNow(MenuGame.Scene);
        Game.Frame();
    }

    /// <summary>The one car shown; fails when none or several are.</summary>
    public int ShownCar => Assert.Single(Enumerable.Range(0, 10), c => Cars[c].ActiveSelf);

    public int[] ShownLocks => Enumerable.Range(0, 10).Where(c => Locks[c].ActiveSelf).ToArray();
    public int[] ShownLockPics => Enumerable.Range(0, 10).Where(c => LockPics[c].ActiveSelf).ToArray();

    /// <summary>How many indicators are shown; fails unless they are the first ones.</summary>
    public int IndicatorsShown
    {
        get
        {
            int k = Indicators.Count(n => n.ActiveSelf);
            for (int j = 0; j < 5; j++) Assert.Equal(j < k, Indicators[j].ActiveSelf);
            return k;
        }
    }

    /// <summary>The material name on a car's body, such as "Car3.Default".</summary>
    public string BodyOf(int car) => Cars[car].Get<CarPaint>()!.Car_Body!.Material!.Name;

    /// <summary>Presses the next arrow until car <paramref name="car"/> is on show.</summary>
    public void GoTo(int car)
    {
        for (int k = 0; k < 10 && Garage.Counter != car; k++) Garage.NextButton();
        Assert.Equal(car, Garage.Counter);
    }

    /// <summary>The paints marked as owned by the car on show.</summary>
    public int[] OwnedPaints => Enumerable.Range(0, 9).Where(n => OwnedMarks[n].ActiveSelf).ToArray();

    /// <summary>The one paint marked as worn; fails when none or several are.</summary>
    public int ChosenPaint => Assert.Single(Enumerable.Range(0, 9), n => ChosenMarks[n].ActiveSelf);

    /// <summary>The upgrade button as the player sees it: its caption, whether the price shows, whether it takes a press.</summary>
    public (string Caption, bool Price, bool Pressable) UpgradeOffer => (UpgradeCaption.Text, UpgradePrice.ActiveSelf, Upgrade.Interactable);

    public int LogMark => Game.Log.Lines.Count;

    public void Dispose() => Game.Dispose();
}
