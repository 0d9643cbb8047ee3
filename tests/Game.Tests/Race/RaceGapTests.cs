using Game.Content;
using Game.Content.Cars;
using Game.Race;
using Platform.Scenes;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Race;

/// <summary>Gaps in seconds between cars, on the HUD and in the result list.</summary>
public class RaceGapTests
{
    private const float Speed = 50f; // m/s, every car of the fixture

    /// <summary>
    /// Three cars on the first circuit, the player's (car 0) and two rivals, each standing 5 m
    /// behind the line until its own start and then running at 50 m/s: rival 1 at 0 s, the player
    /// 1.4 s later, rival 2 2.2 s later; followed ten times a second up to <paramref name="until"/>.
    /// </summary>
    private static (RaceOrder Order, SceneNode[] Cars) Fixture(float until)
    {
        var track = RaceContent.Track(0);
        var cars = new[] { new SceneNode("Player"), new SceneNode("Rival1"), new SceneNode("Rival2") };
        float[] starts = { 1.4f, 0f, 2.2f };
        var order = new RaceOrder(track, cars);
        for (int step = 0; step * 0.1f <= until + 1e-4f; step++)
        {
            float t = step * 0.1f;
            for (int i = 0; i < cars.Length; i++)
                cars[i].Position = track.PointAt(track.FinishLine.Distance + MathF.Max(-5f, Speed * (t - starts[i])));
            order.Update(t);
        }
        return (order, cars);
    }

    [Fact]
    public void The_gap_is_the_time_between_two_cars_passing_the_same_mark()
    {
        var (order, _) = Fixture(until: 20f);
        Assert.Equal(1.4f, order.Gap(1, 0)!.Value, 2);
        Assert.Equal(0.8f, order.Gap(0, 2)!.Value, 2);
        Assert.Equal(2.2f, order.Gap(1, 2)!.Value, 2);
        // as the HUD writes them: the car ahead that far ahead, the one behind that far behind
        Assert.Equal("+1.4", RaceGaps.Text(RaceGaps.ToTenths(order.Gap(1, 0)!.Value)));
        Assert.Equal("-0.8", RaceGaps.Text(RaceGaps.ToTenths(order.Gap(0, 2)!.Value), behind: true));
        Assert.Equal(new[] { 1, 0, 2 }, new[] { order.CarAt(1, []), order.CarAt(2, []), order.CarAt(3, []) });
    }

    [Fact]
    public void There_is_no_gap_before_both_cars_have_passed_a_mark()
    {
        var (order, _) = Fixture(until: 1.2f);
        Assert.Null(order.Gap(1, 0));
        Assert.Equal("+0.0", RaceGaps.Text(0));
        Assert.Equal("+99.9", RaceGaps.Text(RaceGaps.ToTenths(250f)));
    }

    [Fact]
    public void The_result_list_has_the_finished_cars_by_their_finish_and_the_others_by_the_road()
    {
        var track = RaceContent.Track(0);
        // rival 1 and the player over the line, rival 2 still 0.5 s short of it
        float until = track.Length / Speed + 1.7f;
        var (order, cars) = Fixture(until);
        var lines = RaceGaps.Lines(order, [cars[1], cars[0]], "Tomas Verlin", Drivers.Name);
        Assert.Equal(
            new[]
            {
                new ResultLine(1, "Marta Quintero", "WINNER", false),
                new ResultLine(2, "Tomas Verlin", "+1.4", true),
                new ResultLine(3, "Jonas Lindqvist", "+2.2", false),
            },
            lines);
    }

    [Fact]
    public void The_win_panel_lists_all_eight_cars_below_its_own_lines()
    {
        using var rig = new RaceRig();
        rig.Game.Audio.Record = false;
        rig.ToRelease();
        rig.FinishLap();
        Assert.True(rig.Race.WinPanel.ActiveSelf);
        Assert.Equal("1st Position", rig.Race.PositionNumberTxt.Text);
        var list = rig.Node("WinPanel").FindDeep("ResultList")!;
        var names = Enumerable.Range(0, 8).Select(i => list.FindDeep("Row" + i)!.FindChild("Name")!.Get<TextWidget>()!.Text).ToArray();
        var places = Enumerable.Range(0, 8).Select(i => list.FindDeep("Row" + i)!.FindChild("Place")!.Get<TextWidget>()!.Text).ToArray();
        Assert.Equal("Tomas Verlin", names[0]);
        Assert.Equal("WINNER", list.FindDeep("Row0")!.FindChild("Gap")!.Get<TextWidget>()!.Text);
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8" }, places);
        Assert.Equal(
            new[] { "Amara Okafor", "Jonas Lindqvist", "Kenji Arakawa", "Luca Ferrandi", "Marta Quintero", "Niamh Delaney", "Tomas Verlin", "Viktor Hale" },
            names.Order().ToArray());
        Assert.Equal(8, rig.Race.Results.Count);
    }
}
