using System.Globalization;
using Game.Race;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The race's rules at the start, without an engine: the countdown, the grid, the schemes, the music and the player's speed.</summary>
public class RaceStartTests
{
    [Fact]
    public void The_countdown_sounds_shows_each_sign_in_turn_and_lets_go_at_six_and_a_half_seconds()
    {
        var heard = new List<string>();
        float at = 0f;
        foreach (var beat in RaceCountdown.Beats)
        {
            at += beat.After;
            string when = at.ToString("0.0", CultureInfo.InvariantCulture);
            if (beat.Sound) heard.Add(when + " sound");
            if (beat.Hide >= 0) heard.Add(when + " hide " + beat.Hide);
            if (beat.Show >= 0) heard.Add(when + " show " + beat.Show);
            if (beat.Release) heard.Add(when + " go");
        }
        Assert.Equal(new[]
        {
            "1.0 sound",
            "1.5 show 0",
            "3.0 hide 0", "3.0 show 1",
            "4.5 hide 1", "4.5 show 2",
            "6.0 hide 2",
            "6.5 go",
        }, heard);
        Assert.True(RaceCountdown.Beats[^1].Release, "the countdown goes on after the release");
    }

    [Theory]
    // level index, the player's marker and the first rival's; -1: nobody is moved
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(18, 0, 1)]
    [InlineData(19, 1, 0)]
    [InlineData(20, -1, -1)]
    [InlineData(int.MaxValue, -1, -1)]
    public void The_grid_side_follows_the_levels_parity_and_a_level_past_the_last_moves_nobody(int level, int player, int rival)
    {
        var markers = RaceStart.GridMarkers(level);
        if (player < 0) Assert.Null(markers);
        else Assert.Equal((player, rival), markers);
    }

    [Theory]
    // scheme, the steering limit at speed, the brake button shown; a limit of 0: the scene's left alone
    [InlineData(0, 80f, true)]
    [InlineData(1, 10f, true)]
    [InlineData(2, 10f, false)]
    [InlineData(3, 0f, false)]
    [InlineData(-1, 0f, false)]
    public void A_scheme_sets_the_steering_and_the_brake_button_and_an_unknown_one_nothing(int scheme, float limit, bool brakeShown)
    {
        var set = RaceStart.Scheme(scheme);
        if (limit == 0f) Assert.Null(set);
        else Assert.Equal((limit, brakeShown), set);
    }

    [Theory]
    // the advanced level (index + 1) and its tune
    [InlineData(1, RaceMusic.InGamePlay2)]
    [InlineData(2, RaceMusic.InGamePlay3)]
    [InlineData(3, RaceMusic.InGamePlay)]
    [InlineData(20, RaceMusic.InGamePlay3)]
    [InlineData(21, RaceMusic.None)]
    [InlineData(26, RaceMusic.None)]
    public void The_music_cycles_through_three_tunes_and_stops_past_the_last_level(int advancedLevel, RaceMusic music) =>
        Assert.Equal(music, RaceStart.Music(advancedLevel));

    [Theory]
    // car, stored speed, the scene's, the race's, the line said (null: none)
    [InlineData(0, 195f, 230f, 195f, null)]
    [InlineData(0, 0f, 230f, 0f, null)]
    [InlineData(0, float.NaN, 230f, 230f, "Stored Car1Speed is NaN; the car keeps its own top speed.")]
    [InlineData(4, -5f, 230f, 230f, "Stored Car5Speed is -5; the car keeps its own top speed.")]
    [InlineData(9, 0f, 340f, 340f, null)]          // the dearest car races at its own until upgraded past it
    [InlineData(9, 350f, 340f, 350f, null)]
    [InlineData(9, float.PositiveInfinity, 340f, 340f, null)]
    public void The_players_car_takes_its_stored_speed_unless_it_is_no_speed_or_below_its_own(int car, float stored, float scene, float race, string? line)
    {
        var lines = new List<string>();
        Assert.Equal(race, RaceStart.PlayerTopSpeed(car, stored, scene, lines.Add));
        Assert.Equal(line is null ? Array.Empty<string>() : new[] { line }, lines);
    }

    [Theory]
    // brake button held, the lights out yet; whether the car drives
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]   // let go on the grid: the car waits for the start
    [InlineData(true, false, false)]
    public void The_brake_button_holds_the_car_and_letting_go_drives_it_only_after_the_start(bool held, bool released, bool drives) =>
        Assert.Equal(drives, RaceBrake.Drives(held, released));

    [Theory]
    // button held, the car driving, the car braking, throttle, brake input; lights on
    [InlineData(true, true, false, 1f, 0f, true)]
    [InlineData(false, true, true, 1f, 0f, true)]
    [InlineData(false, true, false, -1f, 1f, false)]   // a driving car shows its own braking, not the keys'
    [InlineData(false, false, false, -0.5f, 0f, true)] // held on the grid, reversing on the keys
    [InlineData(false, false, false, 0f, 0.5f, true)]
    [InlineData(false, false, false, -0.01f, 0.1f, false)]
    [InlineData(false, false, true, 0f, 0f, false)]
    public void The_brake_lights_follow_the_button_or_the_braking(bool held, bool driving, bool braking, float throttle, float brake, bool on) =>
        Assert.Equal(on, RaceBrake.LightsOn(held, driving, braking, throttle, brake));
}
