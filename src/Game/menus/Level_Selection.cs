using System.Globalization;
using Game.Content.Tracks;
using Game.Records;
using Game.State;
using Platform.Scenes;
using Platform.Timing;
using Platform.Ui;

namespace Game.Menus;

/// <summary>Level selection: the lock overlays, the chosen level's rewards and the load of its race.</summary>
public sealed class Level_Selection : Component
{
    public required SceneNode[] LevelLocks;
    public required int[] rewards;
    public required SceneNode LoadingPanel;
    public required TextWidget P1Text;
    public required TextWidget P2Text;
    public required TextWidget P3Text;
    /// <summary>Each level card's best time, "BEST 01:18", empty before the level has a record.</summary>
    public required TextWidget[] BestTimes;

    /// <summary>Entry n is level n's button, which a player on the keys starts on when it is the newest level open.</summary>
    public required Button[] LevelButtons;

    private int i;
    private int UnlockLevels;
    private int Pos1;
    private int Pos2;
    private int Pos3;
    private int SelectLvl;
    private string SceneSelect = "";

    /// <summary>The race scene of the last valid level chosen in this visit ("" before one).</summary>
    public string ChosenScene => SceneSelect;

    protected override void OnBegin()
    {
        UnlockLevels = Progress.Of(Engine).UnlockLevels;
        i = 0;
        if (UnlockLevels < 0) return;
        while (i < LevelLocks.Length)
        {
            LevelLocks[i].SetActive(false);
            i++;
            if (i > UnlockLevels) break;
        }
    }

    /// <summary>A player on the keys starts on the newest level open to them. The cards show the levels' best times.</summary>
    protected override void OnShown()
    {
        var book = RecordBook.Of(Engine);
        for (int n = 0; n < BestTimes.Length; n++) BestTimes[n].Text = RecordLines.Best(book.LevelBest(n));
        int newest = Math.Clamp(Progress.Of(Engine).UnlockLevels, 0, Math.Max(0, LevelLocks.Length - 1));
        for (int n = 0; n < LevelButtons.Length; n++) LevelButtons[n].DefaultFocus = n == newest;
    }

    public void LevelSelect(int choice)
    {
        // one race is loading already: a second press would change the level under it
        if (Scenes.IsLoading) return;
        // A level without a reward entry has no button; one that slips through stays on the menu.
        if (choice < 0 || choice >= rewards.Length)
        {
            Warn("Level " + choice.ToString(CultureInfo.InvariantCulture) + " has no reward entry; staying on the menu.");
            return;
        }
        SelectLvl = choice;
        Progress.Of(Engine).SelectedLevel = choice;
        Pos1 = Podium.Prize(rewards[choice], 1);
        Pos2 = Podium.Prize(rewards[choice], 2);
        Pos3 = Podium.Prize(rewards[choice], 3);
        StartSequence(LoadYourAsyncScene());
    }

    private IEnumerator<Wait> LoadYourAsyncScene()
    {
        SetText(P1Text, Pos1);
        SetText(P2Text, Pos2);
        SetText(P3Text, Pos3);
        LoadingPanel.SetActive(true);
        if (LevelTable.SceneFor(SelectLvl) is { } name) SceneSelect = name;
        if (SceneSelect.Length == 0) yield break;
        var load = Scenes.LoadSceneAsync(SceneSelect);
        while (!load.IsDone) yield return Wait.NextFrame;
    }

    private static void SetText(TextWidget widget, int amount) => widget.Text = Amounts.Of(amount);
}
