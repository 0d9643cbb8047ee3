using Game.Records;
using MobileServices.Device;
using Platform.Ui;

namespace Game.Race;

/// <summary>The race controller's records: the split times on the way round and the race offered to the record book at the line.</summary>
public sealed partial class GamePlay_Controller
{
    /// <summary>The player's way round the lap (the running order's first car), for the split times; set up on the first frame of the clock.</summary>
    private void FollowSplits()
    {
        if (!_splitsTried)
        {
            _splitsTried = true;
            if (Standings.Order is { } order) _splits = new RaceSplits(order, 0);
        }
        _splits?.Update(timer);
        ShowSplit();
    }

    /// <summary>
    /// At each quarter of the lap the HUD shows the split against the circuit's best, for a few
    /// seconds: nothing when there is no best to race.
    /// </summary>
    private void ShowSplit()
    {
        var splitText = SplitText;
        if (_splits is { } splits && splits.Passed > _splitsShown)
        {
            _splitsShown = splits.Passed;
            int at = _splitsShown - 1;
            if (RecordBook.Of(Engine).SplitBest(Circuit, at) is { } best)
            {
                double time = splits.TimeAt(at);
                splitText.Text = TimeTrial.SplitText(time, best);
                splitText.Color = TimeTrial.SplitColour(time, best);
                splitText.Node.SetActive(true);
                _splitGone = timer + SplitShown;
            }
        }
        if (splitText.Node.ActiveSelf && timer >= _splitGone) splitText.Node.SetActive(false);
    }

    /// <summary>
    /// Offers the race the player drove to the line to the record book, once, and writes the
    /// record lines of the panel shown. The race counts for its level only when it is raced on
    /// that level's circuit (a scene started by name may race another one).
    /// </summary>
    private void KeepRecords(TextWidget? recordText, TextWidget? newsText)
    {
        if (_records is not null) return;
        string scene = Scenes.ActiveSceneName;
        int circuit = Circuit;
        int level = LevelScenes.SceneFor(_raceLevel) == scene ? _raceLevel : -1;
        if (circuit < 0 || !RecordBook.IsTime(timer)) return;
        _raceSplits = _splits?.Finish(timer);
        var day = DateOnly.FromDateTime(Engine.Device?.Clock.Now ?? DateTime.Now);
        var book = RecordBook.Of(Engine);
        _records = book.Enter(new FinishedRace(level, circuit, timer, _raceSplits, SelectedPlayer, SelectedMaterial, day));
        // the circuit's record; the news line tells a level's best apart
        if (recordText is not null) recordText.Text = RecordLines.Record(_records.After);
        if (newsText is not null) newsText.Text = RecordLines.News(_records);
        // a record that could not be written is said so, on the terminal too
        if (RecordLines.Logged(_records, Content.Tracks.Circuits.Get(circuit).Name, level) is { } line)
        {
            if (_records.NotSaved is null) Log(line);
            else Warn(line);
        }
    }
}
