using Game.Content.Cars;
using Game.Menus;
using Game.Settings;
using Game.State;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Garage;

/// <summary>
/// The garage: the carousel of the catalogue's cars, buying locked cars with cash, the speed
/// upgrades and the paint shop, shown over the rules of <see cref="GarageRules"/>. Everything it
/// decides reaches the race through the save.
/// </summary>
public sealed class Player_Selection : Component
{
    private SceneNode[] _cars = Array.Empty<SceneNode>();
    private CarPaint[] _looks = Array.Empty<CarPaint>();

    /// <summary>The garage's cars in carousel order, each with the <see cref="CarPaint"/> its body is painted by.</summary>
    public required SceneNode[] CarsList
    {
        get => _cars;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            _looks = value.Select(car => SceneWires.Need(car.Get<CarPaint>(), nameof(Player_Selection), "CarPaint of " + car.Name)).ToArray();
            _cars = value;
        }
    }

    public required SceneNode[] LockButtos;
    public required SceneNode[] LockPNG;
    public required SceneNode[] speedUpPNG;
    public required SceneNode PlayButton;
    public required SceneNode PaintPurchaseBtn;
    public required SceneNode NotEnoughCash;
    public required SceneNode PurchaseSuccessfully;
    public required SceneNode PaintsPanel;
    public required SceneNode SpeedsPanel;
    public required TextWidget TotalCashText;
    public required TextWidget TotalCoinsText;
    public required TextWidget CurrentSpeedTxt;
    public required TextWidget TotalSpeedTxt;
    public required TextWidget speedPriceTxt;

    /// <summary>The unit beside the car's speed and beside its limit: km/h or mph, as the player chose.</summary>
    public required TextWidget SpeedUnitTxt;
    public required TextWidget TotalSpeedUnitTxt;

    /// <summary>Popup: a paint purchase was refused for lack of coins.</summary>
    public required SceneNode NotEnoughCoins;

    /// <summary>The upgrade button, its caption and its price row: pressable only while an upgrade is for sale.</summary>
    public required Button UpgradeButton;
    public required TextWidget UpgradeCaption;
    public required SceneNode UpgradePrice;

    /// <summary>Entry n marks paint n as owned by the car on show.</summary>
    public required SceneNode[] PaintOwnedMarks;

    /// <summary>Entry n marks paint n as the one the car on show wears.</summary>
    public required SceneNode[] PaintChosenMarks;

    /// <summary>The paint shop's note that a locked car has to be bought before it is painted.</summary>
    public required SceneNode PaintsLockedNote;

    private int counter;
    private int paintNumber;

    // the car and paint last tried on in this garage: the one paint its purchase button sells
    private (int Car, int Paint)? _tried;

    /// <summary>Keys of the car and paint last chosen in this run of the game.</summary>
    public string StringName { get => GameRun.Of(Engine).StringName; set => GameRun.Of(Engine).StringName = value; }
    public string PaintSelectStr { get => GameRun.Of(Engine).PaintSelectStr; set => GameRun.Of(Engine).PaintSelectStr = value; }

    private SoundController? soundController;
    private bool btnPress;
    private int i;
    private SettingsService? _settings;
    private SpeedUnit _unit;
    // what the upgrade button last offered: whether the car is owned, whether it is at its limit
    private (bool Owned, bool AtLimit)? _offer;

    /// <summary>The upgrade button's offer in a unit: "UPGRADE  +10 KM/H", or "UPGRADE  +6 MPH".</summary>
    public static string UpgradeOfferIn(SpeedUnit unit) => "UPGRADE  +" + SpeedText.Of(GarageRules.UpgradeStep, unit);

    /// <summary>The offer in km/h, as the button says it before the garage opens.</summary>
    public static readonly string UpgradeOffer = UpgradeOfferIn(SpeedUnit.Kmh);
    public const string UpgradeAtLimit = "MAX SPEED REACHED";
    public const string UpgradeCarLocked = "BUY THIS CAR FIRST";

    private const int OwnLook = CarPaints.OwnLook;

    /// <summary>The car on show, as a carousel number.</summary>
    public int Counter => counter;

    /// <summary>The paint the car on show wears in the shop: the one last chosen, or its own look after a move.</summary>
    public int PaintNumber => paintNumber;

    private Progress Save => Progress.Of(Engine);

    protected override void OnBegin()
    {
        var save = Save;
        Log("Purchase Car = " + Amounts.Plain(save.PurchaseFlag(3)));
        soundController = Find<SoundController>();
        _settings = SettingsService.Of(Engine);
        _unit = _settings.Current.Speed;
        _settings.Changed += OnSettingsChanged;
        SetText(TotalCashText, Amounts.Of(save.Cash));
        SetText(TotalCoinsText, Amounts.Of(save.Coins));

        // The garage opens on the car the player last chose, as long as it is theirs, in the
        // paint the race will give it; the save keeps to that.
        (counter, paintNumber) = GarageShop.Open(save, CarsList.Length);
        for (int c = 0; c < CarsList.Length; c++) SetShown(CarsList[c], c == counter);
        LockButtonsUpdater(counter);
        Wear(paintNumber);
        save.SelectedPaint = paintNumber;
        SetShown(PaintPurchaseBtn, false);

        SpeedPurchases();
        PaintShopMarks();
    }

    protected override void OnDestroyed()
    {
        if (_settings is not null) _settings.Changed -= OnSettingsChanged;
        _settings = null;
    }

    /// <summary>A unit chosen while the garage is open shows at once.</summary>
    private void OnSettingsChanged(GameSettings now)
    {
        if (now.Speed == _unit) return;
        _unit = now.Speed;
        ShowSpeeds();
        if (_offer is var (owned, atLimit)) UpgradeButtonFor(owned, atLimit);
    }

    /// <summary>The unit speeds are shown in.</summary>
    public SpeedUnit Unit => _unit;

    // ---- carousel and car purchase ----

    public void LockButtonsUpdater(int CarNumner)
    {
        for (i = 0; i < CarCatalogue.Count; i++)
        {
            SetShown(At(LockButtos, i), false);
            SetShown(At(LockPNG, i), false);
        }
        if (!CarCatalogue.Exists(CarNumner)) return;

        if (CarOwned(CarNumner))
        {
            SetShown(PlayButton, true);
            Save.SelectedPlayer = CarNumner;
        }
        else
        {
            SetShown(At(LockButtos, CarNumner), true);
            SetShown(At(LockPNG, CarNumner), true);
            SetShown(PlayButton, false);
        }
    }

    public void NextButton()
    {
        LeaveCar();
        counter++;
        LockButtonsUpdater(counter);
        Log("CounterIncrement = " + Amounts.Plain(counter));
        if (counter >= CarsList.Length)
        {
            counter = 0;
            LockButtonsUpdater(0);
            Log("Counter = " + Amounts.Plain(counter));
        }
        SetShown(At(CarsList, counter), true);
        Save.SelectedPlayer = counter;
        ShowOwnLook();
        Save.SelectedPaint = OwnLook;
        Log("CounterDec = " + Amounts.Plain(Save.SelectedPlayer));
        SpeedPurchases();
        PaintShopMarks();
    }

    /// <summary>Turns the carousel as its arrows do: the next car (+1) or the one before (−1).</summary>
    public void Turn(int by)
    {
        if (by > 0) NextButton();
        else if (by < 0) previousButton();
    }

    public void previousButton()
    {
        LeaveCar();
        if (counter == 0)
        {
            counter = CarsList.Length;
            Log("Counter = " + Amounts.Plain(counter));
        }
        counter--;
        LockButtonsUpdater(counter);
        SetShown(At(CarsList, counter), true);
        Save.SelectedPlayer = counter;
        ShowOwnLook();
        Log("CounterDec = " + Amounts.Plain(Save.SelectedPlayer));
        Save.SelectedPaint = OwnLook;
        SpeedPurchases();
        PaintShopMarks();
    }

    /// <summary>The first steps of either arrow: indicators off, the click, the old car hidden.</summary>
    private void LeaveCar()
    {
        for (int j = 0; j < GarageRules.Indicators; j++) SetShown(At(speedUpPNG, j), false);
        soundController?.ButtonClickPlay();
        btnPress = false;
        SetShown(At(CarsList, counter), false);
    }

    /// <summary>
    /// A car comes on show in its own look. The paint shop starts afresh with it: a purchase
    /// offered for the car before is not offered for this one.
    /// </summary>
    private void ShowOwnLook()
    {
        paintNumber = OwnLook;
        Wear(OwnLook);
        SetShown(PaintPurchaseBtn, false);
    }

    /// <summary>Puts a paint 0..8 on the body of the car on show.</summary>
    private void Wear(int paint)
    {
        if (counter < 0 || counter >= _looks.Length) return;
        var look = _looks[counter];
        if (look.Car_Body is not null) look.Car_Body.Material = look.PaintMaterial(paint);
    }

    public void PlayerSelectionController(int choice) => Close((GaragePopup)choice);

    /// <summary>Closes one of the garage's popups; any other number closes nothing.</summary>
    private void Close(GaragePopup popup) => SetShown(popup switch
    {
        GaragePopup.PurchaseSuccessfully => PurchaseSuccessfully,
        GaragePopup.NotEnoughCash => NotEnoughCash,
        GaragePopup.NotEnoughCoins => NotEnoughCoins,
        _ => null,
    }, false);

    public void PaintButton()
    {
        SetShown(PaintsPanel, true);
        SetShown(SpeedsPanel, false);
    }

    public void SpeedsButton()
    {
        SetShown(SpeedsPanel, true);
        SetShown(PaintsPanel, false);
    }

    public void UnlockCars(int choice) => Buy(CarCatalogue.Find(choice));

    /// <summary>A lock button's purchase: a car for sale is bought when the cash covers it, else the player is told.</summary>
    private void Buy(CarEntry? car)
    {
        if (car is null || car.OwnedFromStart) return;
        if (!GarageShop.BuyCar(Save, car))
        {
            SetShown(NotEnoughCash, true);
            return;
        }
        SetText(TotalCashText, Amounts.Of(Save.Cash));
        SetShown(PurchaseSuccessfully, true);
        SetShown(At(LockButtos, car.Index), false);
        SetShown(At(LockPNG, car.Index), false);
        soundController?.PlayerBuyPlay();

        // The car on show is the player's now: it can go racing, and its tabs sell upgrades and paints.
        if (car.Index == counter)
        {
            LockButtonsUpdater(counter);
            SpeedPurchases();
            PaintShopMarks();
        }
    }

    /// <summary>Whether the player owns car <paramref name="car"/>.</summary>
    public bool CarOwned(int car) => Save.Owns(car);

    // ---- speed upgrades ----

    public void SpeedPurchases()
    {
        int n = counter;
        if (!CarCatalogue.Exists(n)) return;
        var car = CarCatalogue.Get(n);

        // The panel shows the speed the car races at; an upgrade adds to that.
        ShowSpeeds();
        SetText(speedPriceTxt, Amounts.Of(car.UpgradePrice));
        if (btnPress && GarageShop.BuyUpgrade(Save, n))
        {
            SetText(TotalCashText, Amounts.Of(Save.Cash));
            ShowSpeeds();
            soundController?.SpeedUpPlay();
        }
        // A press that bought nothing is over; it is not made up for later.
        btnPress = false;

        int count = Save.SpeedUps(n);
        // car 1's debug line, once for each indicator its upgrades light
        if (n == 1)
            for (int j = 0; j < GarageRules.LitIndicators(count, atLimit: false); j++) Log("UnlockNmber = " + Amounts.Plain(count));
        bool atLimit = GarageRules.AtLimit(car, Save.RaceSpeed(n));
        int lit = GarageRules.LitIndicators(count, atLimit);
        for (int j = 0; j < GarageRules.Indicators; j++) SetShown(At(speedUpPNG, j), j < lit);

        UpgradeButtonFor(CarOwned(n), atLimit);
    }

    public void SpeedPurchasePressed()
    {
        btnPress = true;
        SpeedPurchases();
    }

    /// <summary>The car's race speed and its limit with their units, in the unit the player chose.</summary>
    private void ShowSpeeds()
    {
        int n = counter;
        if (!CarCatalogue.Exists(n)) return;
        SetText(CurrentSpeedTxt, SpeedText.Number(Save.RaceSpeed(n), _unit));
        SetText(TotalSpeedTxt, SpeedText.Number(CarCatalogue.Get(n).SpeedCap, _unit));
        SetText(SpeedUnitTxt, SpeedText.Unit(_unit));
        SetText(TotalSpeedUnitTxt, SpeedText.Unit(_unit));
    }

    /// <summary>What the upgrade button says, and whether it takes a press: only while an upgrade is for sale.</summary>
    private void UpgradeButtonFor(bool owned, bool atLimit)
    {
        _offer = (owned, atLimit);
        SetText(UpgradeCaption, !owned ? UpgradeCarLocked : atLimit ? UpgradeAtLimit : UpgradeOfferIn(_unit));
        SetShown(UpgradePrice, !atLimit || !owned);
        UpgradeButton.Interactable = owned && !atLimit;
    }

    // ---- paint shop ----

    /// <summary>Whether car <paramref name="car"/> owns paint 0..8: its own look always, any other once bought for it.</summary>
    public bool Owns(int car, int paint) => Save.OwnsPaint(car, paint);

    public void CarPaintUnlock(int paintNum)
    {
        if (paintNum >= 0 && paintNum < CarPaints.Count)
        {
            paintNumber = paintNum;
            Wear(paintNum);
        }
        StringName = StoreKeys.CarPaint(counter);
        PaintSelectStr = StoreKeys.PaintOwned(counter, paintNumber);
        _tried = (counter, paintNumber);

        if (GarageShop.ChoosePaint(Save, counter, paintNumber))
        {
            SetShown(PaintPurchaseBtn, false);
            Log("Selected Paint and Car = " + PaintSelectStr);
        }
        else
        {
            // Only tried on: the car races in the paint it had, the last one of its own the
            // player chose, until this one is bought. Nothing is sold for a car the player
            // does not own.
            SetShown(PaintPurchaseBtn, CarOwned(counter));
        }
        PaintShopMarks();
    }

    /// <summary>
    /// The purchase button: it sells the paint last tried on in this garage, while that is the
    /// paint on show on the car on show, so a try-on left from another car, or from an earlier
    /// garage, sells nothing.
    /// </summary>
    public void PaintUnlockButton()
    {
        if (_tried != (counter, paintNumber)) return;
        if (!GarageRules.PaintOnSale(CarOwned(counter), paintNumber))
        {
            SetShown(PaintPurchaseBtn, false);
            return;
        }

        var sale = GarageShop.SellPaint(Save, counter, paintNumber);
        if (sale.Bought)
        {
            SetText(TotalCoinsText, Amounts.Of(Save.Coins));
            soundController?.PaintBuyPlay();
        }
        else
        {
            Log("NOT ENOOUGH CASH");
            if (sale.CoinsShort) SetShown(NotEnoughCoins, true);
        }

        SetShown(PaintPurchaseBtn, !sale.Owned);
        if (sale.Owned) Log("Selected Paint and Car = " + Amounts.Plain(Save.ChosenPaint(counter)));
        Log("Car and paint = " + Amounts.Plain(Save.PaintFlag(counter, paintNumber)));

        // What the player just paid for is what the car races in.
        if (sale.Bought) CarPaintUnlock(paintNumber);
        PaintShopMarks();
    }

    /// <summary>The paint shop's marks for the car on show: the paints it owns, the one it wears, and whether it is locked.</summary>
    private void PaintShopMarks()
    {
        for (int p = 0; p < PaintOwnedMarks.Length; p++) SetShown(PaintOwnedMarks[p], p < CarPaints.Count && Owns(counter, p));
        for (int p = 0; p < PaintChosenMarks.Length; p++) SetShown(PaintChosenMarks[p], p == paintNumber);
        SetShown(PaintsLockedNote, !CarOwned(counter));
    }

    // ---- helpers ----

    private static SceneNode? At(SceneNode[] list, int index) =>
        index >= 0 && index < list.Length ? list[index] : null;

    private static void SetShown(SceneNode? node, bool shown) => node?.SetActive(shown);

    private static void SetText(TextWidget widget, string text) => widget.Text = text;
}

/// <summary>The garage's popups by the numbers their close controls pass.</summary>
public enum GaragePopup
{
    PurchaseSuccessfully = 0,
    NotEnoughCash = 1,
    NotEnoughCoins = 2,
}
