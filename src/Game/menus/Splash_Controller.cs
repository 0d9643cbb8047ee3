using System.Globalization;
using Game.State;
using Platform.Scenes;
using Platform.Storage;
using Platform.Timing;
using Platform.Ui;

namespace Game.Menus;

/// <summary>
/// The splash screen: seeds a fresh save, advances the bar in three timed steps, then loads
/// the main menu with the bar following the real load.
/// </summary>
public sealed class Splash_Controller : Component
{
    public ImageWidget? slider;
    public TextWidget? progressText;

    protected override void OnBegin()
    {
        CarsSpeedLimit();
        SetText(0);
        StartSequence(Delay());
    }

    /// <summary>First-run seeding of balances and top speeds; nothing happens once the save is marked as set up.</summary>
    public void CarsSpeedLimit() => Seed(Prefs, Warn);

    /// <summary>
    /// What a first start puts in the save, in the order it is written: the balances, nine car
    /// speeds (the tenth car has none), the marker that the save is set up, then the seven rivals' speeds.
    /// </summary>
    public static readonly (string Key, bool IsFloat, float Value)[] FirstRun =
    {
        (StoreKeys.TotalCash, false, 10000), (StoreKeys.TotalCoins, false, 5000),
        (StoreKeys.CarSpeed(0), true, 210), (StoreKeys.CarSpeed(1), true, 230), (StoreKeys.CarSpeed(2), true, 250),
        (StoreKeys.CarSpeed(3), true, 270), (StoreKeys.CarSpeed(4), true, 280), (StoreKeys.CarSpeed(5), true, 290),
        (StoreKeys.CarSpeed(6), true, 310), (StoreKeys.CarSpeed(7), true, 320), (StoreKeys.CarSpeed(8), true, 330),
        (StoreKeys.CarLimits, false, 1),
        (StoreKeys.AiSpeed(0), true, 150), (StoreKeys.AiSpeed(1), true, 160), (StoreKeys.AiSpeed(2), true, 180),
        (StoreKeys.AiSpeed(3), true, 180), (StoreKeys.AiSpeed(4), true, 190), (StoreKeys.AiSpeed(5), true, 200),
        (StoreKeys.AiSpeed(6), true, 220),
    };

    /// <summary>
    /// The seeding itself, also run when the game starts straight in another scene. It is one
    /// durable step: a game killed while it runs finds the save as it was, and seeds again.
    /// A save that an older game left half seeded, before the player made any progress, gets
    /// the values it lacks.
    /// </summary>
    public static void Seed(PrefsStore p, Action<string>? log = null)
    {
        if (p.GetInt(StoreKeys.CarLimits) == 0)
        {
            p.Batch(() => { foreach (var entry in FirstRun) Write(p, entry); });
            return;
        }
        int missing = FirstRun.Count(e => !p.HasKey(e.Key));
        if (missing == 0 || HasProgress(p)) return;
        log?.Invoke("The save was only partly set up at its first start (" + missing.ToString(CultureInfo.InvariantCulture) + " of " +
            FirstRun.Length.ToString(CultureInfo.InvariantCulture) + " first values missing); setting them up again.");
        p.Batch(() => { foreach (var entry in FirstRun) if (!p.HasKey(entry.Key)) Write(p, entry); });
    }

    private static void Write(PrefsStore p, (string Key, bool IsFloat, float Value) entry)
    {
        if (entry.IsFloat) p.SetFloat(entry.Key, entry.Value);
        else p.SetInt(entry.Key, (int)entry.Value);
    }

    /// <summary>Whether the player has bought or won anything yet: a car, an upgrade, a paint or a level.</summary>
    private static bool HasProgress(PrefsStore p)
    {
        if (p.GetInt(StoreKeys.UnlockLevels) != 0) return true;
        for (int car = 0; car < 10; car++)
        {
            if (car > 0 && p.GetInt(StoreKeys.Purchased(car)) == 1) return true;
            if (p.GetInt(StoreKeys.CarSpeedUps(car)) != 0) return true;
            for (int paint = 0; paint < 9; paint++)
                if (p.GetInt(StoreKeys.PaintOwned(car, paint)) == 1) return true;
        }
        return false;
    }

    public void LoadLevel(int sceneIndex) => StartSequence(LoadAsynchronouly(sceneIndex));

    private IEnumerator<Wait> Delay()
    {
        int step = 0;
        while (true)
        {
            yield return Wait.Seconds(2.0f);
            if (slider is not null)
            {
                slider.FillAmount += 0.17f;
                SetText(slider.FillAmount);
            }
            step++;
            if (step >= 3)
            {
                StartSequence(LoadAsynchronouly(1));
                yield break;
            }
        }
    }

    private IEnumerator<Wait> LoadAsynchronouly(int sceneIndex)
    {
        var load = Scenes.LoadSceneAsync(sceneIndex);
        while (!load.IsDone)
        {
            float shown = load.Progress * 0.5f + 0.5f;
            if (slider is not null) slider.FillAmount = shown;
            SetText(shown);
            yield return Wait.NextFrame;
        }
    }

    private void SetText(float fill)
    {
        if (progressText is null) return;
        progressText.Text = Percent(fill);
    }

    /// <summary>The bar's fill as a whole percentage, halves to even.</summary>
    internal static string Percent(float fill) =>
        ((int)Math.Round(fill * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
}
