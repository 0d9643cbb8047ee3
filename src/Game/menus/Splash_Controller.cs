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
    public required ImageWidget slider;
    public required TextWidget progressText;

    protected override void OnBegin()
    {
        CarsSpeedLimit();
        SetText(0);
        StartSequence(Delay());
    }

    /// <summary>First-run seeding of balances and top speeds; nothing happens once the save is marked as set up.</summary>
    public void CarsSpeedLimit() => Seed(Prefs, Warn);

    /// <summary>The seeding itself (<see cref="Progress.SeedFirstRun"/>), also run when the game starts straight in another scene.</summary>
    public static void Seed(PrefsStore p, Action<string>? log = null) => new Progress(p).SeedFirstRun(log);

    public void LoadLevel(int sceneIndex) => StartSequence(LoadAsynchronouly(sceneIndex));

    private IEnumerator<Wait> Delay()
    {
        int step = 0;
        while (true)
        {
            yield return Wait.Seconds(2.0f);
            slider.FillAmount += 0.17f;
            SetText(slider.FillAmount);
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
            slider.FillAmount = shown;
            SetText(shown);
            yield return Wait.NextFrame;
        }
    }

    private void SetText(float fill) => progressText.Text = Percent(fill);

    /// <summary>The bar's fill as a whole percentage, halves to even.</summary>
    internal static string Percent(float fill) =>
        ((int)Math.Round(fill * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
}
