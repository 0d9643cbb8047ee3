using System.Globalization;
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

    private int counter;
    private int paintNumber;

    /// <summary>Keys of the car and paint last chosen in this run of the game.</summary>
    public static string StringName = "";
    public static string PaintSelectStr = "";

    private SoundController? soundController;
    private bool btnPress;
    private int i;

    public const int PaintPrice = 5000;

    /// <summary>Cash price of each car; car 0 is never sold.</summary>
    public static readonly int[] CarPrices = { 0, 29000, 55000, 99000, 130000, 180000, 210000, 230000, 250000, 300000 };

    /// <summary>Cash for one +10 km/h upgrade, per car.</summary>
    public static readonly int[] SpeedPrices = { 1000, 5000, 6000, 7000, 7500, 7600, 7800, 8000, 8100, 8500 };

    /// <summary>Highest top speed the upgrades reach, per car (km/h).</summary>
    public static readonly int[] SpeedCaps = { 250, 270, 290, 310, 320, 330, 350, 360, 370, 370 };

    /// <summary>The car on show, as a carousel number.</summary>
    public int Counter => counter;

    /// <summary>The paint last chosen in this garage.</summary>
    public int PaintNumber => paintNumber;

    protected override void OnBegin()
    {
        Log("Purchase Car = " + Number(Prefs.GetInt("PurchaseCar3")));
        soundController = Find<SoundController>();
        SetText(TotalCashText, Number(Prefs.GetInt("TotalCash")));
        SetText(TotalCoinsText, Number(Prefs.GetInt("TotalCoins")));
        Prefs.SetInt("PurchaseCar0", 1);
        LockButtonsUpdater(0);
    }

    // ---- carousel and car purchase ----

    public void LockButtonsUpdater(int CarNumner)
    {
        for (i = 0; i < 10; i++)
        {
            SetShown(At(LockButtos, i), false);
            SetShown(At(LockPNG, i), false);
        }
        if (CarNumner < 0 || CarNumner > 9) return;

        if (Prefs.GetInt("PurchaseCar" + Number(CarNumner)) == 1)
        {
            SetShown(PlayButton, true);
            Prefs.SetInt("SelectedPlayer", CarNumner);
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
        Prefs.SetInt("SelectedPlayer", counter);
        ShowDefaultPaint();
        Prefs.SetInt("SelectedPaint", 8);
        Log("CounterDec = " + Number(Prefs.GetInt("SelectedPlayer")));
        SpeedPurchases();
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
        Prefs.SetInt("SelectedPlayer", counter);
        ShowDefaultPaint();
        Log("CounterDec = " + Number(Prefs.GetInt("SelectedPlayer")));
        Prefs.SetInt("SelectedPaint", 8);
        SpeedPurchases();
    }

    /// <summary>The first steps of either arrow: indicators off, the click, the old car hidden.</summary>
    private void LeaveCar()
    {
        for (int j = 0; j < 5; j++) SetShown(At(speedUpPNG, j), false);
        soundController?.ButtonClickPlay();
        btnPress = false;
        SetShown(At(CarsList, counter), false);
    }

    private void ShowDefaultPaint()
    {
        var paint = At(CarsList, counter)?.Get<CarPaint>();
        if (paint?.Car_Body is not null) paint.Car_Body.Material = paint.DefaultMat;
    }

    public void PlayerSelectionController(int choice)
    {
        if (choice == 1) SetShown(NotEnoughCash, false);
        else if (choice == 0) SetShown(PurchaseSuccessfully, false);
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
        if (Prefs.GetInt("TotalCash") < price)
        {
            SetShown(NotEnoughCash, true);
            return;
        }
        Prefs.SetInt("TotalCash", Prefs.GetInt("TotalCash") - price);
        SetText(TotalCashText, Number(Prefs.GetInt("TotalCash")));
        SetShown(PurchaseSuccessfully, true);
        Prefs.SetInt("PurchaseCar" + Number(choice), 1);
        SetShown(At(LockButtos, choice), false);
        SetShown(At(LockPNG, choice), false);
        soundController?.PlayerBuyPlay();
    }

    // ---- speed upgrades ----

    public void SpeedPurchases()
    {
        int n = counter;
        if (n < 0 || n > 9) return;
        string speedKey = "Car" + Number(n + 1) + "Speed";
        string countKey = "Car" + Number(n + 1) + "SpUp";
        int price = SpeedPrices[n];
        int cap = SpeedCaps[n];

        SetText(CurrentSpeedTxt, Speed(Prefs.GetFloat(speedKey)));
        SetText(speedPriceTxt, Number(price));
        SetText(TotalSpeedTxt, Number(cap));

        if (Prefs.GetInt("TotalCash") >= price && Prefs.GetFloat(speedKey) < cap && btnPress)
        {
            Prefs.SetInt("TotalCash", Prefs.GetInt("TotalCash") - price);
            SetText(TotalCashText, Number(Prefs.GetInt("TotalCash")));
            Prefs.SetFloat(speedKey, Prefs.GetFloat(speedKey) + 10f);
            SetText(CurrentSpeedTxt, Speed(Prefs.GetFloat(speedKey)));
            Prefs.SetInt(countKey, Prefs.GetInt(countKey) + 1);
            btnPress = false;
            soundController?.SpeedUpPlay();
        }

        for (int j = 0; j <= Prefs.GetInt(countKey) && j <= 4; j++)
        {
            if (n == 1) Log("UnlockNmber = " + Number(Prefs.GetInt("Car2SpUp")));
            SetShown(At(speedUpPNG, j), true);
        }
    }

    public void SpeedPurchasePressed()
    {
        btnPress = true;
        SpeedPurchases();
    }

    // ---- paint shop ----

    public void CarPaintUnlock(int paintNum)
    {
        if (paintNum >= 0 && paintNum <= 8)
        {
            paintNumber = paintNum;
            var paint = At(CarsList, counter)?.Get<CarPaint>();
            if (paint?.Car_Body is not null) paint.Car_Body.Material = paint.PaintMaterial(paintNum);
        }
        StringName = "CarNum" + Number(counter);
        PaintSelectStr = "PaintCar" + Number(counter) + Number(paintNumber);

        if (Prefs.GetInt(PaintSelectStr) == 1)
        {
            SetShown(PaintPurchaseBtn, false);
            Prefs.SetInt(StringName, paintNumber);
            Prefs.SetInt(PaintSelectStr, 1);
            Log("Selected Paint and Car = " + PaintSelectStr);
            Prefs.SetInt("SelectedPaint", paintNumber);
        }
        else
        {
            SetShown(PaintPurchaseBtn, true);
            Prefs.SetInt("SelectedPaint", 0);
        }
    }

    public void PaintUnlockButton()
    {
        // Nothing has been chosen in this run yet, so there is nothing to buy.
        if (PaintSelectStr.Length == 0 || StringName.Length == 0) return;

        if (Prefs.GetInt("TotalCoins") >= PaintPrice && Prefs.GetInt(PaintSelectStr) == 0)
        {
            Prefs.SetInt("TotalCoins", Prefs.GetInt("TotalCoins") - PaintPrice);
            SetText(TotalCoinsText, Number(Prefs.GetInt("TotalCoins")));
            Prefs.SetInt(StringName, paintNumber);
            Prefs.SetInt(PaintSelectStr, 1);
            soundController?.PaintBuyPlay();
        }
        else
        {
            Log("NOT ENOOUGH CASH");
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
    }

    // ---- helpers ----

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored speed in general format: whole numbers without decimals.</summary>
    private static string Speed(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static SceneNode? At(SceneNode[] list, int index) =>
        index >= 0 && index < list.Length ? list[index] : null;

    private static void SetShown(SceneNode? node, bool shown) => node?.SetActive(shown);

    private static void SetText(TextWidget? widget, string text)
    {
        if (widget is not null) widget.Text = text;
    }
}
