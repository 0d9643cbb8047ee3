using Game.Content.Cars;
using Platform;
using Platform.Storage;

namespace Game.State;

/// <summary>
/// The player's progress and choices as the save holds them, under the keys of
/// <see cref="StoreKeys"/>: the balances, the cars owned with their speeds, upgrades and paints,
/// the levels unlocked, the choices that go from the menus to a race, the rivals' speeds and
/// their finish flags, and the two sound switches. It keeps nothing of its own: every read
/// asks the save, and every write is in the save, on disk, when it returns.
/// Car numbers are places in <see cref="CarCatalogue"/>, rival slots places in <see cref="Rivals"/>.
/// </summary>
public sealed class Progress
{
    private readonly PrefsStore _save;

    public Progress(PrefsStore save)
    {
        ArgumentNullException.ThrowIfNull(save);
        _save = save;
    }

    /// <summary>The progress in the save the engine runs on (one object an engine, made when first asked for).</summary>
    public static Progress Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.Get<Progress>() is { } made) return made;
        var progress = new Progress(engine.Prefs);
        engine.Services.Set(progress);
        return progress;
    }

    // ------------------------------------------------------------ balances

    /// <summary>The balances a first start gives.</summary>
    public const int StartingCash = 10000, StartingCoins = 5000;

    public int Cash
    {
        get => _save.GetInt(StoreKeys.TotalCash);
        set => _save.SetInt(StoreKeys.TotalCash, value);
    }

    public int Coins
    {
        get => _save.GetInt(StoreKeys.TotalCoins);
        set => _save.SetInt(StoreKeys.TotalCoins, value);
    }

    /// <summary>Pays cash in, stopping at the largest balance the save holds (and the smallest).</summary>
    public void AddCash(int amount) => Cash = Amounts.Add(Cash, amount);

    /// <summary>Pays coins in, as <see cref="AddCash"/> does cash.</summary>
    public void AddCoins(int amount) => Coins = Amounts.Add(Coins, amount);

    /// <summary>
    /// Pays into the balance a key names (<see cref="StoreKeys.TotalCash"/> or
    /// <see cref="StoreKeys.TotalCoins"/>) and hands back what it held before and holds now.
    /// </summary>
    public (int Before, int After) AddTo(string balanceKey, int amount)
    {
        bool coins = balanceKey == StoreKeys.TotalCoins;
        if (!coins && balanceKey != StoreKeys.TotalCash) throw new ArgumentException(balanceKey + " is not a balance.", nameof(balanceKey));
        int before = coins ? Coins : Cash;
        if (coins) AddCoins(amount);
        else AddCash(amount);
        return (before, coins ? Coins : Cash);
    }

    // ------------------------------------------------------------ cars

    /// <summary>The car's owned flag as stored: exactly 1 means owned.</summary>
    public int PurchaseFlag(int car) => _save.GetInt(StoreKeys.Purchased(car));

    /// <summary>Whether the save marks the car as owned (the first car too, once the garage has opened).</summary>
    public bool Owns(int car) => PurchaseFlag(car) == 1;

    public void MarkOwned(int car) => _save.SetInt(StoreKeys.Purchased(car), 1);

    /// <summary>The cars the player has, in garage order: the one every player has, and those bought.</summary>
    public int[] OwnedCars()
    {
        var cars = new List<int>();
        foreach (var car in CarCatalogue.All)
            if (car.OwnedFromStart || Owns(car.Index)) cars.Add(car.Index);
        return cars.ToArray();
    }

    /// <summary>The car's top speed as stored, km/h (0 when none is).</summary>
    public float CarSpeed(int car) => _save.GetFloat(StoreKeys.CarSpeed(car));

    public void SetCarSpeed(int car, float kmh) => _save.SetFloat(StoreKeys.CarSpeed(car), kmh);

    /// <summary>The speed the car races at, which the garage shows and upgrades (see <see cref="CarEntry.RaceSpeed"/>).</summary>
    public float RaceSpeed(int car) => CarCatalogue.Get(car).RaceSpeed(CarSpeed(car));

    /// <summary>Speed upgrades bought for the car.</summary>
    public int SpeedUps(int car) => _save.GetInt(StoreKeys.CarSpeedUps(car));

    public void SetSpeedUps(int car, int count) => _save.SetInt(StoreKeys.CarSpeedUps(car), count);

    // ------------------------------------------------------------ paints

    /// <summary>The paint's bought flag for the car as stored: exactly 1 means bought, 0 (or none) not.</summary>
    public int PaintFlag(int car, int paint) => _save.GetInt(StoreKeys.PaintOwned(car, paint));

    /// <summary>Whether the car wears the paint by right: its own look always, any other once bought for it.</summary>
    public bool OwnsPaint(int car, int paint) => paint == CarPaints.OwnLook || PaintFlag(car, paint) == 1;

    public void MarkPaintBought(int car, int paint) => _save.SetInt(StoreKeys.PaintOwned(car, paint), 1);

    /// <summary>The paint last chosen (owned) or bought for the car.</summary>
    public int ChosenPaint(int car) => _save.GetInt(StoreKeys.CarPaint(car));

    public void SetChosenPaint(int car, int paint) => _save.SetInt(StoreKeys.CarPaint(car), paint);

    /// <summary>The paint the car goes out in: the one last chosen for it when the car owns it, else its own look.</summary>
    public int StoredPaint(int car)
    {
        int paint = ChosenPaint(car);
        return paint >= 0 && paint < CarPaints.OwnLook && PaintFlag(car, paint) == 1 ? paint : CarPaints.OwnLook;
    }

    // ------------------------------------------------------------ what the menus choose for a race

    /// <summary>The car the player races with.</summary>
    public int SelectedPlayer
    {
        get => _save.GetInt(StoreKeys.SelectedPlayer);
        set => _save.SetInt(StoreKeys.SelectedPlayer, value);
    }

    /// <summary>The paint of the race car's body.</summary>
    public int SelectedPaint
    {
        get => _save.GetInt(StoreKeys.SelectedPaint);
        set => _save.SetInt(StoreKeys.SelectedPaint, value);
    }

    /// <summary>The level of the race to start.</summary>
    public int SelectedLevel
    {
        get => _save.GetInt(StoreKeys.SelectedLevel);
        set => _save.SetInt(StoreKeys.SelectedLevel, value);
    }

    /// <summary>The control scheme: 0 on-screen buttons, 1 tilt, 2 steering wheel.</summary>
    public int SelectControl
    {
        get => _save.GetInt(StoreKeys.SelectControl);
        set => _save.SetInt(StoreKeys.SelectControl, value);
    }

    /// <summary>The driver last picked on the main menu.</summary>
    public int SelectedDriver
    {
        get => _save.GetInt(StoreKeys.SelectedDriver);
        set => _save.SetInt(StoreKeys.SelectedDriver, value);
    }

    /// <summary>The highest unlocked level: levels 0 up to it are open.</summary>
    public int UnlockLevels
    {
        get => _save.GetInt(StoreKeys.UnlockLevels);
        set => _save.SetInt(StoreKeys.UnlockLevels, value);
    }

    // ------------------------------------------------------------ rivals

    /// <summary>A rival's top speed as stored, km/h.</summary>
    public float RivalSpeed(int slot) => _save.GetFloat(StoreKeys.AiSpeed(slot));

    public void SetRivalSpeed(int slot, float kmh) => _save.SetFloat(StoreKeys.AiSpeed(slot), kmh);

    /// <summary>
    /// Whether the rival whose scene node bears this name has crossed the line in this race
    /// (its flag is not 0). Rivals' nodes are named <see cref="StoreKeys.RivalFinished"/>.
    /// </summary>
    public bool RivalFinished(string rivalNode) => _save.GetInt(rivalNode) != 0;

    public void MarkRivalFinished(string rivalNode) => _save.SetInt(rivalNode, 1);

    /// <summary>A race starts with no rival across the line.</summary>
    public void ClearRivalFinishes()
    {
        for (int slot = 0; slot < Rivals.Count; slot++) _save.SetInt(StoreKeys.RivalFinished(slot), 0);
    }

    // ------------------------------------------------------------ sound switches and ads

    /// <summary>Sound effects on: the switch stores 0 for on, 1 for off (a missing or 0 value is on).</summary>
    public bool SoundOn
    {
        get => SoundOnIn(_save);
        set => _save.SetInt(StoreKeys.IsSoundOn, value ? 0 : 1);
    }

    /// <summary>Music on, stored as <see cref="SoundOn"/> is.</summary>
    public bool MusicOn
    {
        get => MusicOnIn(_save);
        set => _save.SetInt(StoreKeys.IsMusicOn, value ? 0 : 1);
    }

    /// <summary>The switches read from a save straight, for a caller that holds the save rather than the engine.</summary>
    public static bool SoundOnIn(PrefsStore save) => save.GetInt(StoreKeys.IsSoundOn, 0) == 0;

    public static bool MusicOnIn(PrefsStore save) => save.GetInt(StoreKeys.IsMusicOn, 0) == 0;

    /// <summary>Ads switched off ("RemoveAds" is 1).</summary>
    public bool AdsRemoved => _save.GetInt(StoreKeys.RemoveAds) == 1;

    /// <summary>The interstitial is let go when it is done with ("RemoveAD" is 0).</summary>
    public bool LetInterstitialGo => _save.GetInt(StoreKeys.RemoveAD) == 0;

    // ------------------------------------------------------------ the first start

    /// <summary>Whether a first start has set the save up (its marker is not 0).</summary>
    public bool Seeded => _save.GetInt(StoreKeys.CarLimits) != 0;

    /// <summary>
    /// The first start's values in the order they are written: the balances, the cars' speeds
    /// (those the catalogue gives one), the marker that the save is set up, the rivals' speeds.
    /// </summary>
    public static IReadOnlyList<(string Key, bool IsFloat, float Value)> FirstRun { get; } = Array.AsReadOnly(FirstRunValues());

    private static (string Key, bool IsFloat, float Value)[] FirstRunValues()
    {
        var values = new List<(string, bool, float)> { (StoreKeys.TotalCash, false, StartingCash), (StoreKeys.TotalCoins, false, StartingCoins) };
        foreach (var car in CarCatalogue.All)
            if (car.FirstRunSpeed is { } speed) values.Add((StoreKeys.CarSpeed(car.Index), true, speed));
        values.Add((StoreKeys.CarLimits, false, 1));
        for (int slot = 0; slot < Rivals.Count; slot++) values.Add((StoreKeys.AiSpeed(slot), true, Rivals.FirstRunSpeed(slot)));
        return values.ToArray();
    }

    /// <summary>
    /// Sets a fresh save up, in one durable step: a game killed while it runs finds the save as
    /// it was, and sets it up again. A save that an older game left half set up, before the
    /// player made any progress, gets the values it lacks, and <paramref name="log"/> says so.
    /// A save set up already is not written at all.
    /// </summary>
    public void SeedFirstRun(Action<string>? log = null)
    {
        var save = _save;
        if (!Seeded)
        {
            save.Batch(() => { foreach (var entry in FirstRun) Write(save, entry); });
            return;
        }
        int missing = FirstRun.Count(e => !save.HasKey(e.Key));
        if (missing == 0 || HasProgress()) return;
        log?.Invoke("The save was only partly set up at its first start (" + Amounts.Plain(missing) + " of " +
            Amounts.Plain(FirstRun.Count) + " first values missing); setting them up again.");
        save.Batch(() => { foreach (var entry in FirstRun) if (!save.HasKey(entry.Key)) Write(save, entry); });
    }

    private static void Write(PrefsStore save, (string Key, bool IsFloat, float Value) entry)
    {
        if (entry.IsFloat) save.SetFloat(entry.Key, entry.Value);
        else save.SetInt(entry.Key, (int)entry.Value);
    }

    /// <summary>
    /// Whether the player has bought or won anything yet: a car beyond the one every player has,
    /// an upgrade, a paint or a level.
    /// </summary>
    public bool HasProgress()
    {
        if (UnlockLevels != 0) return true;
        foreach (var car in CarCatalogue.All)
        {
            if (!car.OwnedFromStart && Owns(car.Index)) return true;
            if (SpeedUps(car.Index) != 0) return true;
            for (int paint = 0; paint < CarPaints.Count; paint++)
                if (PaintFlag(car.Index, paint) == 1) return true;
        }
        return false;
    }
}
