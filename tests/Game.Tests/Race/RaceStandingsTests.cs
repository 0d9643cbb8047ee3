using Game.Race;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The race's one count of finishes, without an engine.</summary>
public class RaceStandingsTests
{
    // who crosses, in order: P the player, A a rival that always counts, O a rival that counts
    // once (o: the same rival having finished before), and what the counter and the order are then
    [Theory]
    [InlineData("P", 1, "P")]
    [InlineData("AAP", 3, "A1 A2 P")]
    [InlineData("AOAP", 4, "A1 O1 A2 P")]
    [InlineData("oAP", 2, "A1 P")]
    [InlineData("OoOP", 3, "O1 O2 P")]
    public void Every_car_counted_before_the_player_is_a_place_ahead(string crossings, int place, string order)
    {
        var standings = new RaceStandings();
        var cars = new Dictionary<string, SceneNode>();
        int a = 0, o = 0;
        int got = 0;
        foreach (char c in crossings)
        {
            switch (c)
            {
                case 'P': got = standings.PlayerCrossed(Car(cars, "P")); break;
                case 'A': standings.RivalCrossed(Car(cars, "A" + ++a)); break;
                case 'O': standings.RivalCrossedOnce(Car(cars, "O" + ++o), finishedBefore: false); break;
                case 'o': Assert.False(standings.RivalCrossedOnce(Car(cars, "O0"), finishedBefore: true)); break;
            }
        }
        Assert.Equal(place, got);
        Assert.Equal(place, standings.PositionNumber);
        Assert.Equal(order, string.Join(" ", standings.FinishOrder.Select(n => n.Name)));
        Assert.Equal(place, standings.FinishPlace(cars["P"]));
    }

    [Fact]
    public void After_a_podium_only_the_rival_that_always_counts_still_counts()
    {
        var standings = new RaceStandings();
        standings.PlayerCrossed(new SceneNode("P"));
        standings.levelCompleted = true;
        Assert.False(standings.RivalCrossedOnce(new SceneNode("O"), finishedBefore: false));
        Assert.Equal(1, standings.PositionNumber);
        standings.RivalCrossed(new SceneNode("A"));
        Assert.Equal(2, standings.PositionNumber);
        Assert.Equal(0, standings.FinishPlace(new SceneNode("O")));
    }

    private static SceneNode Car(Dictionary<string, SceneNode> cars, string name)
    {
        if (!cars.TryGetValue(name, out var n)) cars[name] = n = new SceneNode(name);
        return n;
    }
}
