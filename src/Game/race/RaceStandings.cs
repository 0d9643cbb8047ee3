using Platform.Scenes;

namespace Game.Race;

/// <summary>
/// Where every car stands in one race: the cars that have crossed the line, in the order they
/// crossed, under the race's counting rules, and the running order of the others by the way
/// they have come. The finish triggers report into it, and the HUD, the result panel and the
/// ghost read it, so the place the HUD shows at the line is the place the panel pays.
/// </summary>
public sealed class RaceStandings
{
    private readonly List<SceneNode> _finished = new();
    private RaceOrder? _order;

    /// <summary>Cars counted across the line so far (the position counter; 0 at the start).</summary>
    public int PositionNumber { get; set; }

    /// <summary>The player has finished in the first three.</summary>
    public bool levelCompleted { get; set; }

    /// <summary>The cars counted across the line, in order.</summary>
    public IReadOnlyList<SceneNode> FinishOrder => _finished;

    /// <summary>The running order of the cars on the lap; null until the race has its cars.</summary>
    public RaceOrder? Order => _order;

    /// <summary>Starts following the cars of the race, the player's first.</summary>
    public void Follow(RaceOrder order) => _order = order;

    /// <summary>The player's car crossed the line: counted, and its place is the counter's value.</summary>
    public int PlayerCrossed(SceneNode car)
    {
        Count(car);
        return PositionNumber;
    }

    /// <summary>A rival that counts every time it finishes, even after the player.</summary>
    public void RivalCrossed(SceneNode car) => Count(car);

    /// <summary>
    /// A rival that counts only its first finish of the race (<paramref name="finishedBefore"/>
    /// false) and only while the player has not finished in the first three; whether it counted.
    /// </summary>
    public bool RivalCrossedOnce(SceneNode car, bool finishedBefore)
    {
        if (finishedBefore || levelCompleted) return false;
        Count(car);
        return true;
    }

    private void Count(SceneNode car)
    {
        PositionNumber += 1;
        if (!_finished.Contains(car)) _finished.Add(car);
    }

    /// <summary>The place a car was counted across the line in (1 first), 0 for one not counted.</summary>
    public int FinishPlace(SceneNode car)
    {
        for (int i = 0; i < _finished.Count; i++)
            if (_finished[i] == car) return i + 1;
        return 0;
    }

    /// <summary>
    /// 1-based place of car <paramref name="car"/> of the running order: a counted car by its
    /// finish, any other behind every counted car and behind those further round the lap.
    /// </summary>
    public int PlaceOf(int car) => _order?.PlaceOf(car, _finished) ?? _finished.Count + 1;
}
