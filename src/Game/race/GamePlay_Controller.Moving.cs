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
    public bool HasNextLevel => RaceExits.HasNextLevel(Level);

    public bool IsPaused => PausePanel.ActiveSelf;
    public bool HasResult => WinPanel.ActiveSelf || FailedPanel.ActiveSelf || _wires.Panels.Trial.ActiveSelf;

    /// <summary>0 pause, 1 resume, 2 restart, 3 main menu, 4 next level.</summary>
    public void GameController(int choice) => Choose((RaceChoice)choice);

    /// <summary>Pauses the race, resumes it or leaves it the way chosen; any other value does nothing.</summary>
    public void Choose(RaceChoice choice)
    {
        // once the race is being left, the buttons that leave it wait for the new scene
        if (choice >= RaceChoice.Restart && Scenes.IsLoading) return;
        switch (choice)
        {
            case RaceChoice.Pause:
                soundController?.StopMusicPlay();
                SetEngineVolume(0f);
                PausePanel.SetActive(true);
                ShowBanner(true);
                Invoke(StopAll, 1f);
                break;
            case RaceChoice.Resume:
                ShowBanner(false);
                SetEngineVolume(0.85f);
                soundController?.StartMusicPlay();
                PausePanel.SetActive(false);
                Clock.TimeScale = 1f;
                CancelInvoke(StopAll);
                ChangeControls();
                break;
            default:
                // there is no level after the last one: its panel offers no NEXT, and a press that slips through stays
                if (RaceExits.For(choice, Scenes.ActiveSceneName, Level) is { } exit) Leave(exit);
                break;
        }
    }

    /// <summary>Leaves the race: the banner goes, the loading panel shows for a load in the background, and the next scene loads.</summary>
    private void Leave(RaceExit exit)
    {
        ShowBanner(false);
        if (exit.ShowsLoading) LoadingPanel.SetActive(true);
        if (exit.NextLevel) Progress.Of(Engine).SelectedLevel += 1;
        if (!exit.Background) Scenes.LoadScene(exit.Scene);
        if (exit.RunsTime) Clock.TimeScale = 1f;
        if (exit.Background) StartSequence(exit.NextLevel ? NextAsyncScene() : LoadYourAsyncScene());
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

    private IEnumerator<Wait> LoadYourAsyncScene() => LoadInBackground(RaceExits.MainMenu);

    private IEnumerator<Wait> NextAsyncScene()
    {
        Log("Scene Level = " + Level.ToString(CultureInfo.InvariantCulture));
        if (LevelScenes.SceneFor(Level) is { } name) SceneSelect = name;
        return LoadInBackground(SceneSelect);
    }

    /// <summary>Loads a scene in the background and waits for it; a scene with no name loads nothing.</summary>
    private IEnumerator<Wait> LoadInBackground(string scene)
    {
        if (scene.Length == 0) yield break;
        var load = Scenes.LoadSceneAsync(scene);
        while (!load.IsDone) yield return Wait.NextFrame;
    }
}
