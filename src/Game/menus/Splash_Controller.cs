using System.Globalization;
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

    /// <summary>First-run seeding of balances and top speeds; nothing happens once "CarLimits" is set.</summary>
    public void CarsSpeedLimit() => Seed(Prefs);

    /// <summary>The seeding itself, also run when the game starts straight in another scene.</summary>
    public static void Seed(PrefsStore p)
    {
        if (p.GetInt("CarLimits") != 0) return;
        p.SetInt("TotalCash", 10000);
        p.SetInt("TotalCoins", 5000);
        p.SetFloat("Car1Speed", 210f);
        p.SetFloat("Car2Speed", 230f);
        p.SetFloat("Car3Speed", 250f);
        p.SetFloat("Car4Speed", 270f);
        p.SetFloat("Car5Speed", 280f);
        p.SetFloat("Car6Speed", 290f);
        p.SetFloat("Car7Speed", 310f);
        p.SetFloat("Car8Speed", 320f);
        p.SetFloat("Car9Speed", 330f);
        p.SetInt("CarLimits", 1);
        p.SetFloat("AICar1Speed", 150f);
        p.SetFloat("AICar2Speed", 160f);
        p.SetFloat("AICar3Speed", 180f);
        p.SetFloat("AICar4Speed", 180f);
        p.SetFloat("AICar5Speed", 190f);
        p.SetFloat("AICar6Speed", 200f);
        p.SetFloat("AICar7Speed", 220f);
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
            float p = load.Progress;
            Log(p.ToString(CultureInfo.InvariantCulture));
            float shown = p * 0.5f + 0.5f;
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
