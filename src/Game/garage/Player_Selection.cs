using System.Globalization;
using Game.Settings;
using Game.State;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Garage;

/// <summary>
/// The garage: the carousel of ten cars, buying locked cars with cash, the speed upgrades
/// and the paint shop. Everything it decides reaches the race through the save.
/// </summary>
public sealed class Player_Selection : Component
{
    public SceneNode[] CarsList = Array.Empty<SceneNode>();
    public SceneNode[] LockButtos = Array.Empty<SceneNode>();
    public SceneNode[] LockPNG = Array.Empty<SceneNode>();
    public SceneNode[] speedUpPNG = Array.Empty<SceneNode>();
    public SceneNode? PlayButton;
    public SceneNode? PaintPurchaseBtn;
    public SceneNode? NotEnoughCash;
    public SceneNode? PurchaseSuccessfully;
    public SceneNode? PaintsPanel;
    public SceneNode? SpeedsPanel;
    public TextWidget? TotalCashText;
    public TextWidget? TotalCoinsText;
    public TextWidget? CurrentSpeedTxt;
    public TextWidget? TotalSpeedTxt;
    public TextWidget? speedPriceTxt;

    /// <summary>The unit beside the car's speed and beside its limit: km/h or mph, as the player chose.</summary>
    public TextWidget? SpeedUnitTxt;
    public TextWidget? TotalSpeedUnitTxt;

    /// <summary>Popup: a paint purchase was refused for lack of coins.</summary>
    public SceneNode? NotEnoughCoins;

    /// <summary>The upgrade button, its caption and its price row: pressable only while an upgrade is for sale.</summary>
    public Button? UpgradeButton;
    public TextWidget? UpgradeCaption;
    public SceneNode? UpgradePrice;

    /// <summary>Entry n marks paint n as owned by the car on show.</summary>
    public SceneNode[] PaintOwnedMarks = Array.Empty<SceneNode>();

    /// <summary>Entry n marks paint n as the one the car on show wears.</summary>
    public SceneNode[] PaintChosenMarks = Array.Empty<SceneNode>();

    /// <summary>The paint shop's note that a locked car has to be bought before it is painted.</summary>
    public SceneNode? PaintsLockedNote;

    private int counter;
    private int paintNumber;

    /// <summary>Keys of the car and paint last chosen in this run of the game.</summary>
    public static string StringName = "";
    public static string PaintSelectStr = "";

    private SoundController? soundController;
    private bool btnPress;
    private int i;
    private SettingsService? _settings;
    private SpeedUnit _unit;
    // what the upgrade button last offered: whether the car is owned, whether it is at its limit
    private (bool Owned, bool AtLimit)? _offer;

    public const int PaintPrice = 5000;

    /// <summary>The paint number of a car's own look, which every car has without buying it.</summary>
    public const int OwnLook = 8;

    public const string UpgradeOffer = "UPGRADE  +10 KM/H";

    /// <summary>What one upgrade adds to a car's top speed, km/h.</summary>
    public const float UpgradeStep = 10f;

    /// <summary>The upgrade button's offer in a unit: "UPGRADE  +10 KM/H", or "UPGRADE  +6 MPH".</summary>
    public static string UpgradeOfferIn(SpeedUnit unit) => "UPGRADE  +" + SpeedText.Of(UpgradeStep, unit);
    public const string UpgradeAtLimit = "MAX SPEED REACHED";
    public const string UpgradeCarLocked = "BUY THIS CAR FIRST";

    /// <summary>Cash price of each car; car 0 is never sold.</summary>
    public static readonly int[] CarPrices = { 0, 29000, 55000, 99000, 130000, 180000, 210000, 230000, 250000, 300000 };

    /// <summary>Cash for one +10 km/h upgrade, per car.</summary>
    public static readonly int[] SpeedPrices = { 1000, 5000, 6000, 7000, 7500, 7600, 7800, 8000, 8100, 8500 };

    /// <summary>Highest top speed the upgrades reach, per car (km/h).</summary>
    public static readonly int[] SpeedCaps = { 250, 270, 290, 310, 320, 330, 350, 360, 370, 370 };

    /// <summary>The car on show, as a carousel number.</summary>
    public int Counter => counter;

    /// <summary>The paint the car on show wears in the shop: the one last chosen, or its own look after a move.</summary>
    public int PaintNumber => paintNumber;

    protected override void OnBegin()
    {
        Log("Purchase Car = " + Number(Prefs.GetInt(StoreKeys.Purchased(3))));
        soundController = Find<SoundController>();
        _settings = SettingsService.Of(Engine);
        _unit = _settings.Current.Speed;
        _settings.Changed += OnSettingsChanged;
        SetText(TotalCashText, Amounts.Of(Prefs.GetInt(StoreKeys.TotalCash)));
        SetText(TotalCoinsText, Amounts.Of(Prefs.GetInt(StoreKeys.TotalCoins)));
        Prefs.SetInt(StoreKeys.Purchased(0), 1);

        // The garage opens on the car the player last chose, as long as it is theirs.
        int last = Prefs.GetInt(StoreKeys.SelectedPlayer);
        counter = last >= 0 && last < CarsList.Length && CarOwned(last) ? last : 0;
        for (int c = 0; c < CarsList.Length; c++) SetShown(CarsList[c], c == counter);
        LockButtonsUpdater(counter);

        // It shows the car in the paint the race will give it, and keeps the save to that.
        int stored = Prefs.GetInt(StoreKeys.SelectedPaint);
        paintNumber = stored >= 0 && stored <= OwnLook && Owns(counter, stored) ? stored : OwnLook;
        Wear(paintNumber);
        Prefs.SetInt(StoreKeys.SelectedPaint, paintNumber);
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
        for (i = 0; i < 10; i++)
        {
            SetShown(At(LockButtos, i), false);
            SetShown(At(LockPNG, i), false);
        }
        if (CarNumner < 0 || CarNumner > 9) return;

        if (Prefs.GetInt(StoreKeys.Purchased(CarNumner)) == 1)
        {
            SetShown(PlayButton, true);
            Prefs.SetInt(StoreKeys.SelectedPlayer, CarNumner);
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
        Log("CounterIncrement = " + Number(counter));
        if (counter >= CarsList.Length)
        {
            counter = 0;
            LockButtonsUpdater(0);
            Log("Counter = " + Number(counter));
        }
        SetShown(At(CarsList, counter), true);
        Prefs.SetInt(StoreKeys.SelectedPlayer, counter);
        ShowOwnLook();
        Prefs.SetInt(StoreKeys.SelectedPaint, OwnLook);
        Log("CounterDec = " + Number(Prefs.GetInt(StoreKeys.SelectedPlayer)));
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
            Log("Counter = " + Number(counter));
        }
        counter--;
        LockButtonsUpdater(counter);
        SetShown(At(CarsList, counter), true);
        Prefs.SetInt(StoreKeys.SelectedPlayer, counter);
        ShowOwnLook();
        Log("CounterDec = " + Number(Prefs.GetInt(StoreKeys.SelectedPlayer)));
        Prefs.SetInt(StoreKeys.SelectedPaint, OwnLook);
        SpeedPurchases();
        PaintShopMarks();
    }

    /// <summary>The first steps of either arrow: indicators off, the click, the old car hidden.</summary>
    private void LeaveCar()
    {
        for (int j = 0; j < 5; j++) SetShown(At(speedUpPNG, j), false);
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
        var look = At(CarsList, counter)?.Get<CarPaint>();
        if (look?.Car_Body is not null) look.Car_Body.Material = look.PaintMaterial(paint);
    }

    public void PlayerSelectionController(int choice)
    {
        if (choice == 1) SetShown(NotEnoughCash, false);
        else if (choice == 0) SetShown(PurchaseSuccessfully, false);
        else if (choice == 2) SetShown(NotEnoughCoins, false);
    }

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

    public void UnlockCars(int choice)
    {
        if (choice < 1 || choice > 9) return;
        int price = CarPrices[choice];
        if (Prefs.GetInt(StoreKeys.TotalCash) < price)
        {
            SetShown(NotEnoughCash, true);
            return;
        }
        Prefs.SetInt(StoreKeys.TotalCash, Prefs.GetInt(StoreKeys.TotalCash) - price);
        SetText(TotalCashText, Amounts.Of(Prefs.GetInt(StoreKeys.TotalCash)));
        SetShown(PurchaseSuccessfully, true);
        Prefs.SetInt(StoreKeys.Purchased(choice), 1);
        SetShown(At(LockButtos, choice), false);
        SetShown(At(LockPNG, choice), false);
        soundController?.PlayerBuyPlay();

        // The car on show is the player's now: it can go racing, and its tabs sell upgrades and paints.
        if (choice == counter)
        {
            LockButtonsUpdater(counter);
            SpeedPurchases();
            PaintShopMarks();
        }
    }

    /// <summary>Whether the player owns car 0..9.</summary>
    public bool CarOwned(int car) => Prefs.GetInt(StoreKeys.Purchased(car)) == 1;

    // ---- speed upgrades ----

    public void SpeedPurchases()
    {
        int n = counter;
        if (n < 0 || n > 9) return;
        string speedKey = StoreKeys.CarSpeed(n);
        string countKey = StoreKeys.CarSpeedUps(n);
        int price = SpeedPrices[n];
        int cap = SpeedCaps[n];
        bool owned = CarOwned(n);

        // The panel shows the speed the car races at; an upgrade adds 10 to that.
        float speed = RaceSpeeds.Of(n, Prefs.GetFloat(speedKey));
        ShowSpeeds();
        SetText(speedPriceTxt, Amounts.Of(price));

        if (owned && Prefs.GetInt(StoreKeys.TotalCash) >= price && speed < cap && btnPress)
        {
            Prefs.SetInt(StoreKeys.TotalCash, Prefs.GetInt(StoreKeys.TotalCash) - price);
            SetText(TotalCashText, Amounts.Of(Prefs.GetInt(StoreKeys.TotalCash)));
            Prefs.SetFloat(speedKey, speed + UpgradeStep);
            speed = RaceSpeeds.Of(n, Prefs.GetFloat(speedKey));
            ShowSpeeds();
            Prefs.SetInt(countKey, Prefs.GetInt(countKey) + 1);
            soundController?.SpeedUpPlay();
        }
        // A press that bought nothing is over; it is not made up for later.
        btnPress = false;

        bool atLimit = speed >= cap;
        int lit = 0;
        for (int j = 0; j <= Prefs.GetInt(countKey) && j <= 4; j++)
        {
            if (n == 1) Log("UnlockNmber = " + Number(Prefs.GetInt(StoreKeys.CarSpeedUps(1))));
            lit = j + 1;
        }
        // A car at its limit has all its upgrades, whichever speed it started from.
        if (atLimit) lit = 5;
        for (int j = 0; j < 5; j++) SetShown(At(speedUpPNG, j), j < lit);

        UpgradeButtonFor(owned, atLimit);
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
        if (n < 0 || n > 9) return;
        float speed = RaceSpeeds.Of(n, Prefs.GetFloat(StoreKeys.CarSpeed(n)));
        SetText(CurrentSpeedTxt, SpeedText.Number(speed, _unit));
        SetText(TotalSpeedTxt, SpeedText.Number(SpeedCaps[n], _unit));
        SetText(SpeedUnitTxt, SpeedText.Unit(_unit));
        SetText(TotalSpeedUnitTxt, SpeedText.Unit(_unit));
    }

    /// <summary>What the upgrade button says, and whether it takes a press: only while an upgrade is for sale.</summary>
    private void UpgradeButtonFor(bool owned, bool atLimit)
    {
        _offer = (owned, atLimit);
        SetText(UpgradeCaption, !owned ? UpgradeCarLocked : atLimit ? UpgradeAtLimit : UpgradeOfferIn(_unit));
        SetShown(UpgradePrice, !atLimit || !owned);
        if (UpgradeButton is not null) UpgradeButton.Interactable = owned && !atLimit;
    }

    // ---- paint shop ----

    /// <summary>Whether car 0..9 owns paint 0..8: its own look always, any other once bought for it.</summary>
    public bool Owns(int car, int paint) =>
        paint == OwnLook || Prefs.GetInt(StoreKeys.PaintOwned(car, paint)) == 1;

    public void CarPaintUnlock(int paintNum)
    {
        if (paintNum >= 0 && paintNum <= 8)
        {
            paintNumber = paintNum;
            Wear(paintNum);
        }
        StringName = StoreKeys.CarPaint(counter);
        PaintSelectStr = StoreKeys.PaintOwned(counter, paintNumber);

        if (Owns(counter, paintNumber))
        {
            SetShown(PaintPurchaseBtn, false);
            Prefs.SetInt(StringName, paintNumber);
            // The own look is no purchase and gets no purchase flag.
            if (paintNumber != OwnLook) Prefs.SetInt(PaintSelectStr, 1);
            Log("Selected Paint and Car = " + PaintSelectStr);
            Prefs.SetInt(StoreKeys.SelectedPaint, paintNumber);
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

    public void PaintUnlockButton()
    {
        // Nothing has been chosen in this run yet, so there is nothing to buy.
        if (PaintSelectStr.Length == 0 || StringName.Length == 0) return;
        // The purchase is of the paint the car on show wears; keys left from another car or an
        // earlier garage sell nothing.
        if (StringName != StoreKeys.CarPaint(counter) || PaintSelectStr != StoreKeys.PaintOwned(counter, paintNumber)) return;
        if (!CarOwned(counter) || paintNumber == OwnLook)
        {
            SetShown(PaintPurchaseBtn, false);
            return;
        }

        bool bought = false;
        if (Prefs.GetInt(StoreKeys.TotalCoins) >= PaintPrice && Prefs.GetInt(PaintSelectStr) == 0)
        {
            Prefs.SetInt(StoreKeys.TotalCoins, Prefs.GetInt(StoreKeys.TotalCoins) - PaintPrice);
            SetText(TotalCoinsText, Amounts.Of(Prefs.GetInt(StoreKeys.TotalCoins)));
            Prefs.SetInt(StringName, paintNumber);
            Prefs.SetInt(PaintSelectStr, 1);
            soundController?.PaintBuyPlay();
            bought = true;
        }
        else
        {
            Log("NOT ENOOUGH CASH");
            if (Prefs.GetInt(PaintSelectStr) == 0) SetShown(NotEnoughCoins, true);
        }

        if (Prefs.GetInt(PaintSelectStr) == 1)
        {
            SetShown(PaintPurchaseBtn, false);
            Prefs.SetInt(StringName, paintNumber);
            Prefs.SetInt(PaintSelectStr, 1);
            Log("Selected Paint and Car = " + Number(Prefs.GetInt(StringName)));
        }
        else
        {
            SetShown(PaintPurchaseBtn, true);
        }
        Log("Car and paint = " + Number(Prefs.GetInt(PaintSelectStr)));

        // What the player just paid for is what the car races in.
        if (bought) CarPaintUnlock(paintNumber);
        PaintShopMarks();
    }

    /// <summary>The paint shop's marks for the car on show: the paints it owns, the one it wears, and whether it is locked.</summary>
    private void PaintShopMarks()
    {
        for (int p = 0; p < PaintOwnedMarks.Length; p++) SetShown(PaintOwnedMarks[p], p <= OwnLook && Owns(counter, p));
        for (int p = 0; p < PaintChosenMarks.Length; p++) SetShown(PaintChosenMarks[p], p == paintNumber);
        SetShown(PaintsLockedNote, !CarOwned(counter));
    }

    // ---- helpers ----

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static SceneNode? At(SceneNode[] list, int index) =>
        index >= 0 && index < list.Length ? list[index] : null;

    private static void SetShown(SceneNode? node, bool shown) => node?.SetActive(shown);

    private static void SetText(TextWidget? widget, string text)
    {
        if (widget is not null) widget.Text = text;
    }
}
