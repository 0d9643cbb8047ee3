using Game.Content.Tracks;
using System.Globalization;
using Game.Services;
using Game.State;
using Platform.Timing;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>The race controller's pause panel and its ways out: resume, restart, the main menu and the next level.</summary>
public sealed partial class GamePlay_Controller
{
    /// <summary>Whether there is a level after this one to go on to.</summary>
    public bool HasNextLevel => Level <= LevelTable.Last && LevelScenes.SceneFor(Level) is not null;

    public bool IsPaused => PausePanel?.ActiveSelf ?? false;
    public bool HasResult => (WinPanel?.ActiveSelf ?? false) || (FailedPanel?.ActiveSelf ?? false) || (TrialPanel?.ActiveSelf ?? false);

    /// <summary>0 pause, 1 resume, 2 restart, 3 main menu, 4 next level.</summary>
    public void GameController(int choice)
    {
        // once the race is being left, the buttons that leave it wait for the new scene
        if (choice >= 2 && Scenes.IsLoading) return;
        switch (choice)
        {
            case 0:
                soundController?.StopMusicPlay();
                SetEngineVolume(0f);
                PausePanel?.SetActive(true);
                ShowBanner(true);
                Invoke(StopAll, 1f);
                break;
            case 1:
                ShowBanner(false);
                SetEngineVolume(0.85f);
                soundController?.StartMusicPlay();
                PausePanel?.SetActive(false);
                Clock.TimeScale = 1f;
                CancelInvoke(StopAll);
                ChangeControls();
                break;
            case 2:
                ShowBanner(false);
                Scenes.LoadScene(Scenes.ActiveSceneName);
                Clock.TimeScale = 1f;
                break;
            case 3:
                ShowBanner(false);
                LoadingPanel?.SetActive(true);
                Clock.TimeScale = 1f;
                StartSequence(LoadYourAsyncScene());
                break;
            case 4:
                // there is no level after the last one: its panel offers no NEXT, and a press that slips through stays
                if (!HasNextLevel) break;
                ShowBanner(false);
                LoadingPanel?.SetActive(true);
                Progress.Of(Engine).SelectedLevel += 1;
                StartSequence(NextAsyncScene());
                break;
        }
    }

    private void StopAll() => Clock.TimeScale = 0f;

    /// <summary>The pause banner of the ad manager, when there is one; a time trial shows none.</summary>
    private void ShowBanner(bool shown)
    {
        if (shown && Trial) return;
        if (shown) AdsScript.instance(Engine)?.ShowSmartBanner();
        else AdsScript.instance(Engine)?.HideSmartBanner();
    }

    private void SetEngineVolume(float v)
    {
        var vc = PlayerCar?.Get<VehicleController>();
        if (vc is not null) vc.engineVolumeMax = v;
    }

    private IEnumerator<Wait> LoadYourAsyncScene()
    {
        var load = Scenes.LoadSceneAsync("MainMenu");
        while (!load.IsDone) yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> NextAsyncScene()
    {
        Log("Scene Level = " + Level.ToString(CultureInfo.InvariantCulture));
        if (LevelScenes.SceneFor(Level) is { } name) SceneSelect = name;
        if (SceneSelect.Length == 0) yield break;
        var load = Scenes.LoadSceneAsync(SceneSelect);
        while (!load.IsDone) yield return Wait.NextFrame;
    }
}
