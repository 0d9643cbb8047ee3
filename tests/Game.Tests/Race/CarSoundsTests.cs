/*
 * Checks the volume, pitch and clips that CarSounds gives for sliding tyres, wall rubs and knocks,
 * by running races on the headless backend and reading its recorded audio events. Most tests get a
 * rig from Racing, put a car in a known state with Place, Slide or a direct Knock call, run at
 * least one frame, and then read the loop volumes or Knocks. The audio record builds up over a
 * race, so a test that counts events clears it just before the part it measures. The last two
 * theories call the static level formulas without a race.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Tracks;
using Game.Race;
using Platform.Backends.Headless;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// Tyres, wall rubs and knocks in real races.
/// </summary>
public class CarSoundsTests
{
    /// <summary>
    /// Returns a race one second past the release, where the sounds are live. The caller owns the
    /// rig and must dispose it.
    /// </summary>
    private static RaceRig Racing(Action<Platform.Storage.PrefsStore>? save = null)
    {
        var rig = new RaceRig(save: save);
        rig.ToRelease();
        rig.Game.Run(1f);
        return rig;
    }

    private static CarSounds Sounds(RaceRig rig) => rig.Node("CarSounds").Get<CarSounds>()!;

    private static Track TrackOf(RaceRig rig) => RaceContent.Track(0);

    /// <summary>Throws a car sideways across its nose every frame, so its tyres slide.</summary>
    private static void Slide(RaceRig rig, VehicleController car, float seconds = 0.2f)
    {
        // A frame is 0.02 s, so the default gives about ten. The velocity is set again before each
        // one because the tyres would otherwise pull the car straight. 25 forward and 10 sideways
        // is a drift of about 22 degrees.
        for (float t = 0; t < seconds; t += 0.02f)
        {
            car.SetVelocity(car.Forward2D * 25f + car.Right2D * 10f);
            rig.Game.Frame();
        }
    }

    /// <summary>
    /// One-shots recorded since the last Audio.Clear, leaving out the looping streams and sounds
    /// from other sources.
    /// </summary>
    private static List<AudioEvent> Knocks(RaceRig rig) =>
        rig.Game.Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot && e.Source == "CarSounds").ToList();

    /// <summary>Stops the rivals where they are, so none runs into the car under test.</summary>
    private static void ParkRivals(RaceRig rig)
    {
        foreach (var rival in rig.Race.AICarsList) rival.Get<VehicleController>()!.controlEnabled = false;
    }

    /// <summary>
    /// Offset is metres from the middle of the road, positive to the left. The height is looked up
    /// afterwards for the exact X and Z, and the speed is given once the car has its new heading.
    /// </summary>
    private static void Place(RaceRig rig, VehicleController car, float distance, float offset, float heading, float kmh)
    {
        var track = TrackOf(rig);
        var p = track.PointAt(distance, offset);
        p.Y = track.HeightAt(p.X, p.Z);
        car.PlaceAt(p, heading);
        car.SetSpeed(kmh);
    }

    /// <summary>Heading of the road's left at a lap distance.</summary>
    private static float LeftHeading(Track track, float d)
    {
        var left = track.PointAt(d, 1f) - track.PointAt(d, 0f);
        // X comes before Z because heading 0 points along +Z and 90 along +X: a left of (1, 0) in
        // X and Z gives 90 degrees.
        return MathF.Atan2(left.X, left.Z) * 180f / MathF.PI;
    }

    /// <summary>A lap distance well ahead of every car, on a straight stretch.</summary>
    private static float ClearStretch(RaceRig rig)
    {
        var track = TrackOf(rig);
        float at = track.Project(new Vector2(rig.Player.Position.X, rig.Player.Position.Z)).Distance;
        // The remainder keeps the distance on the lap: on a 1000 m lap, a car at 900 m gives 50 m.
        return (at + 150f) % track.Length;
    }

    [Fact]
    public void Sliding_tyres_squeal_a_little_higher_and_gripping_ones_are_quiet()
    {
        using var rig = Racing();
        var sounds = Sounds(rig);
        Assert.Equal(0f, sounds.PlayerTyres.Volume);
        // on open road, with the field out of the way (the car starts behind it)
        ParkRivals(rig);
        float clear = ClearStretch(rig);
        var track = TrackOf(rig);
        Place(rig, rig.PlayerCar, clear, 0f, track.HeadingAt(clear), 90f);
        rig.Game.Frame();
        Slide(rig, rig.PlayerCar);
        Assert.True(sounds.PlayerTyres.Volume > 0.5f, $"volume {sounds.PlayerTyres.Volume}");
        Assert.True(sounds.PlayerTyres.Pitch > 1f);
        // left alone, the car grips again and the squeal goes
        rig.Game.Run(1.5f);
        Assert.Equal(0f, sounds.PlayerTyres.Volume);
    }

    public enum Moment { SoundOff, PauseJustPressed, Frozen, Countdown, Lost, Won }

    [Theory]
    [InlineData(Moment.SoundOff)]
    [InlineData(Moment.PauseJustPressed)]
    [InlineData(Moment.Frozen)]
    [InlineData(Moment.Countdown)]
    [InlineData(Moment.Lost)]
    [InlineData(Moment.Won)]
    public void Nothing_is_heard_with_the_sound_off_while_paused_or_outside_the_racing(Moment moment)
    {
        using var rig = moment == Moment.Countdown ? new RaceRig() : Racing();
        switch (moment)
        {
            // The setting reads the opposite way to its name: 1 silences the sounds and 0 lets
            // them play.
            case Moment.SoundOff: rig.Prefs.SetInt("IsSoundOn", 1); break;
            // The same call as in the Frozen case, but checked at once, so the sounds must be
            // silent from the press and not just after the 1.2 s that the other case waits.
            case Moment.PauseJustPressed: rig.Race.GameController(0); break;
            case Moment.Frozen: rig.Race.GameController(0); rig.Game.Run(1.2f); break;
            case Moment.Countdown: rig.Game.Run(3f); break;
            case Moment.Lost: rig.Race.LevelFailed(); break;
            case Moment.Won: rig.Race.PositionNumber = 1; rig.Race.LevelComplete(); break;
        }
        var sounds = Sounds(rig);
        // Cleared after the switch, so that knocks from the race before the moment don't count.
        rig.Game.Audio.Clear();
        Slide(rig, rig.PlayerCar);
        sounds.Knock(rig.PlayerCar, 12f, wall: true);
        rig.Game.Frame();
        Assert.Equal(0f, sounds.PlayerTyres.Volume);
        Assert.Equal(0f, sounds.PlayerScrape.Volume);
        Assert.Equal(0f, sounds.RivalTyres.Volume);
        Assert.Equal(0f, sounds.RivalScrape.Volume);
        Assert.Empty(Knocks(rig));
    }

    [Fact]
    public void Resuming_after_a_pause_and_switching_the_sound_on_again_bring_the_sound_back()
    {
        using var rig = Racing();
        var sounds = Sounds(rig);
        rig.Race.GameController(0);
        rig.Game.Run(1.5f);
        rig.Race.GameController(1);
        Slide(rig, rig.PlayerCar);
        Assert.True(sounds.PlayerTyres.Volume > 0.5f, "after the pause");

        rig.Prefs.SetInt("IsSoundOn", 1);
        // 0.04 s is two frames, so the squeal must be gone, and later back above 0.5, within two
        // frames of the setting changing.
        Slide(rig, rig.PlayerCar, 0.04f);
        Assert.Equal(0f, sounds.PlayerTyres.Volume);
        rig.Prefs.SetInt("IsSoundOn", 0);
        Slide(rig, rig.PlayerCar, 0.04f);
        Assert.True(sounds.PlayerTyres.Volume > 0.5f, "with the sound on again");
    }

    /// <summary>
    /// A crunch needs both a wall and a hard hit: 12 against a wall crunches, while 3 against a
    /// wall or 12 without one thumps. The clip doesn't alter the loudness, as both hits at 12 share
    /// a range. A null clip means the knock is too soft to be heard.
    /// </summary>
    [Theory]
    [InlineData(true, 12f, "crunch", 0.85f, 0.91f)]
    [InlineData(true, 3f, "thump", 0.3f, 0.45f)]
    [InlineData(false, 12f, "thump", 0.85f, 0.91f)]
    [InlineData(false, 1f, null, 0f, 0f)]
    public void A_knock_thumps_as_hard_as_it_was_and_a_hard_wall_hit_crunches(bool wall, float speed, string? clip, float least, float most)
    {
        using var rig = Racing();
        rig.Game.Audio.Clear();
        Sounds(rig).Knock(rig.PlayerCar, speed, wall);
        rig.Game.Frame();
        var knocks = Knocks(rig);
        if (clip is null)
        {
            Assert.Empty(knocks);
            return;
        }
        var k = Assert.Single(knocks);
        Assert.Equal(clip, k.Clip);
        Assert.InRange(k.Volume, least, most);
    }

    /// <summary>
    /// Equal knocks 0.1 s apart merge into one, and 0.3 s apart both sound. Inside the short gap
    /// the order matters: 2 then 12 gives two sounds, 12 then 2 gives one.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f, 0.1f, 1)]
    [InlineData(4f, 4f, 0.3f, 2)]
    [InlineData(2f, 12f, 0.1f, 2)]
    [InlineData(12f, 2f, 0.1f, 1)]
    public void Knocks_close_together_do_not_rattle_unless_the_later_is_much_harder(float first, float second, float apart, int heard)
    {
        using var rig = Racing();
        var sounds = Sounds(rig);
        rig.Game.Audio.Clear();
        sounds.Knock(rig.PlayerCar, first, wall: false);
        rig.Game.Run(apart);
        sounds.Knock(rig.PlayerCar, second, wall: false);
        rig.Game.Frame();
        Assert.Equal(heard, Knocks(rig).Count);
    }

    /// <summary>
    /// A collision is reported once for each car, so the limit on repeats has to hold across
    /// different cars and not just for one.
    /// </summary>
    [Fact]
    public void Both_cars_of_one_knock_make_one_thump()
    {
        using var rig = Racing();
        var sounds = Sounds(rig);
        var rival = rig.Race.AICarsList[0].Get<VehicleController>()!;
        rig.Game.Audio.Clear();
        sounds.Knock(rig.PlayerCar, 6f, wall: false);
        sounds.Knock(rival, 6f, wall: false);
        rig.Game.Frame();
        Assert.Single(Knocks(rig));
    }

    [Fact]
    public void Rivals_are_heard_quieter_than_the_player_and_not_at_all_far_away()
    {
        using var rig = Racing();
        ParkRivals(rig);
        var sounds = Sounds(rig);
        var rival = rig.Race.AICarsList[3].Get<VehicleController>()!;
        var track = TrackOf(rig);
        float d = track.Project(new Vector2(rig.Player.Position.X, rig.Player.Position.Z)).Distance;

        // a rival just ahead of the player's car, and so of the camera behind it
        Place(rig, rival, (d + 15f) % track.Length, 3f, track.HeadingAt((d + 15f) % track.Length), 90f);
        rig.Game.Audio.Clear();
        sounds.Knock(rival, 12f, wall: true);
        rig.Game.Frame();
        var near = Assert.Single(Knocks(rig));
        // The player's own knock at this speed lies between 0.85 and 0.91, so the upper bound of
        // 0.5 keeps a rival clearly below it.
        Assert.InRange(near.Volume, 0.1f, 0.5f);
        Slide(rig, rival);
        Assert.InRange(sounds.RivalTyres.Volume, 0.05f, 0.36f);
        Assert.Equal(0f, sounds.PlayerTyres.Volume);

        // the same rival half a lap away
        float far = (d + track.Length / 2f) % track.Length;
        Place(rig, rival, far, 0f, track.HeadingAt(far), 90f);
        // Half a second is longer than the gap that holds back repeated knocks, so the silence
        // checked next comes from the distance and not from the knock made nearby.
        rig.Game.Run(0.5f);
        rig.Game.Audio.Clear();
        sounds.Knock(rival, 12f, wall: true);
        rig.Game.Frame();
        Assert.Empty(Knocks(rig));
        Slide(rig, rival);
        Assert.Equal(0f, sounds.RivalTyres.Volume);
    }

    /// <summary>The loudest the player's scraping gets in a second of rubbing along the left wall at a speed.</summary>
    private static float Rub(float kmh)
    {
        using var rig = Racing();
        ParkRivals(rig);
        var track = TrackOf(rig);
        float d = ClearStretch(rig);
        float road = track.HeadingAt(d);
        // a few degrees in towards the wall on the left, close by it
        float left = (LeftHeading(track, d) - road + 540f) % 360f - 180f;
        float towards = left > 0f ? 6f : -6f;
        Place(rig, rig.PlayerCar, d, track.WallOffset - 1.6f, road + towards, kmh);
        float loudest = 0f;
        bool touched = false;
        for (int i = 0; i < 50; i++)
        {
            // Rubbing slows the car, so the speed is restored each frame to tie the loudness to
            // the speed asked for.
            rig.PlayerCar.SetSpeed(kmh);
            rig.Game.Frame();
            touched |= rig.PlayerCar.TouchingWall;
            // The peak is kept because contact with the wall can come and go from frame to frame.
            loudest = MathF.Max(loudest, Sounds(rig).PlayerScrape.Volume);
        }
        // Without contact the scrape would be silent for the wrong reason, and the comparison of
        // speeds would mean nothing.
        Assert.True(touched, "the car never reached the wall");
        // off the wall, in the middle of the road, the grinding stops
        Place(rig, rig.PlayerCar, d, 0f, road, kmh);
        rig.Game.Run(0.2f);
        Assert.Equal(0f, Sounds(rig).PlayerScrape.Volume);
        return loudest;
    }

    [Fact]
    public void Rubbing_along_a_wall_grinds_louder_the_faster_the_car_goes()
    {
        float slow = Rub(40f), fast = Rub(150f);
        // A floor for the slow run, since any sound at all would pass the ratio below if the slow
        // one were zero.
        Assert.True(slow > 0.1f, $"slow {slow}");
        Assert.True(fast > slow * 1.5f, $"slow {slow}, fast {fast}");
    }

    [Fact]
    public void Driving_into_a_wall_crunches()
    {
        using var rig = Racing();
        ParkRivals(rig);
        var track = TrackOf(rig);
        float d = ClearStretch(rig);
        // Faces the wall squarely from 8 m away. 100 km/h is about 28 m/s, so the hit comes in
        // roughly 0.3 s, well inside the second that is run.
        Place(rig, rig.PlayerCar, d, track.WallOffset - 8f, LeftHeading(track, d), 100f);
        rig.Game.Audio.Clear();
        rig.Game.Run(1f);
        Assert.Contains(Knocks(rig), k => k.Clip == "crunch" && k.Volume > 0.5f);
    }

    [Fact]
    public void The_four_loops_run_through_the_race_and_stop_when_it_is_left()
    {
        using var rig = Racing();
        string[] loops = ["tyres", "scrape", "rival tyres", "rival scrape"];
        // The loops start while the race is being set up, so the record must be read here before
        // anything clears it.
        var started = rig.Game.Audio.Events.Where(e => e.Kind == AudioEventKind.StreamStart).Select(e => e.Source).ToList();
        foreach (var loop in loops) Assert.Contains(loop, started);
        rig.Game.Audio.Clear();
        // The argument picks the action: 0 pauses, 1 resumes and 2 leaves the race. The frame
        // after it lets the stops be recorded.
        rig.Race.GameController(2);
        rig.Game.Frame();
        var stopped = rig.Game.Audio.Events.Where(e => e.Kind == AudioEventKind.StreamStop).Select(e => e.Source).ToList();
        foreach (var loop in loops) Assert.Contains(loop, stopped);
    }

    /// <summary>
    /// Slip and speed must both be high enough: at 150 km/h a slip of 0.45 is still silent, and at
    /// full slip 10 km/h is silent too. Between the thresholds the level rises gradually, so those
    /// rows allow a range.
    /// </summary>
    [Theory]
    [InlineData(0f, 150f, 0f, 0f)]      // gripping
    [InlineData(0.45f, 150f, 0f, 0f)]   // cornering at the limit of the grip, as held keys do
    [InlineData(0.6f, 150f, 0.3f, 0.8f)]
    [InlineData(1f, 150f, 1f, 1f)]      // sliding
    [InlineData(1f, 10f, 0f, 0f)]       // walking pace
    [InlineData(1f, 25f, 0.2f, 0.8f)]
    public void The_squeal_waits_for_a_real_slide_at_some_speed(float slip, float kmh, float least, float most) =>
        Assert.InRange(CarSounds.SquealLevel(slip, kmh), least, most);

    /// <summary>
    /// Silent at a crawl, partial at 40 km/h, full by 150 and held at 1 beyond that, so 300 km/h is
    /// no louder.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f)]
    [InlineData(40f, 0.3f, 0.7f)]
    [InlineData(150f, 1f, 1f)]
    [InlineData(300f, 1f, 1f)]
    public void The_scrape_grows_with_speed(float kmh, float least, float most) =>
        Assert.InRange(CarSounds.ScrapeLevel(kmh), least, most);
}
