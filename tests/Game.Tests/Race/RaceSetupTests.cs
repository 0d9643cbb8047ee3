/*
 * Checks how a race is set up from the save and run through its countdown, using the real scene on
 * the headless backend. Most tests build a RaceRig, whose `save` callback overwrites seeded
 * preferences before the scene loads, then step game time by frames and read the controller, the
 * cars, the log and the recorded audio events. ToRelease marks the border between the countdown
 * and the race: tests that need cars under control must pass it first. The clock-text theory calls
 * RaceClock directly and needs no rig. Each rig is disposed by its test, so no engine or save
 * carries over.
 */
using Game.Race;
using Platform.Backends.Headless;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// Numbering differs between the values used here: SelectedPlayer, SelectedLevel and the car lists
/// count from 0, while CurrentLevel and the speed keys count from 1. Car 0 therefore goes with
/// Car1Speed, and AICarsList[2] with AICar3Speed.
/// </summary>
public class RaceSetupTests
{
    [Fact]
    public void The_countdown_sounds_at_1s_shows_three_signs_and_releases_every_car_at_6_5s()
    {
        using var rig = new RaceRig();
        var game = rig.Game;
        // The rig's constructor has already run one frame after loading the scene, so zero is set
        // 0.02 s before the present clock reading.
        double start = game.Engine.Clock.Time - 0.02;
        // Null means "not seen yet"; each entry keeps only the first time its sign was seen on, or
        // seen off again.
        var shown = new double?[3];
        var hidden = new double?[3];
        double? sound = null, release = null;
        while (game.Engine.Clock.Time - start < 7)
        {
            game.Frame();
            double t = game.Engine.Clock.Time - start;
            for (int i = 0; i < 3; i++)
            {
                bool on = rig.Race.StartCounter[i].ActiveSelf;
                if (on && shown[i] is null) shown[i] = t;
                // A sign is also off before its turn, so going dark counts only once it has been
                // seen lit.
                if (!on && shown[i] is not null && hidden[i] is null) hidden[i] = t;
            }
            // Events keeps what was played earlier, so the null check makes this the first frame
            // in which the countdown sound is found.
            if (sound is null && game.Audio.Events.Any(e => e.Kind == AudioEventKind.OneShot && e.Clip == "countdown")) sound = t;
            if (release is null && rig.PlayerCar.controlEnabled) release = t;
        }
        // The state is sampled once a frame, so a change can be noticed slightly after it is due;
        // the windows allow 0.03 s of lateness and no earliness.
        Assert.InRange(sound!.Value, 1.0, 1.03);
        Assert.InRange(shown[0]!.Value, 1.5, 1.53);
        Assert.InRange(shown[1]!.Value, 3.0, 3.03);
        Assert.InRange(shown[2]!.Value, 4.5, 4.53);
        Assert.InRange(hidden[2]!.Value, 6.0, 6.03);
        Assert.InRange(release!.Value, 6.5, 6.53);
        // Exact equality works because both times come from the same `t`: the second sign must
        // light in the very frame the first goes out.
        Assert.Equal(shown[1], hidden[0]);
        Assert.All(rig.AllCars, c => Assert.True(c.controlEnabled));
        // Nobody has touched the gas button in this test; the start itself leaves the pedal held.
        Assert.True(rig.Node("GasButton").Get<GasPedal>()!.pedalHeld);
    }

    [Fact]
    public void No_car_creeps_during_the_countdown()
    {
        using var rig = new RaceRig();
        // AllCars is a lazy query, so ToArray is what fixes the positions now. Without it both
        // sequences would be read after the run and show no movement.
        var before = rig.AllCars.Select(c => c.Node.Position).ToArray();
        // Six seconds ends before the release at 6.5 s, so any movement found belongs to the
        // countdown.
        rig.Game.Run(6f);
        var after = rig.AllCars.Select(c => c.Node.Position).ToArray();
        for (int i = 0; i < before.Length; i++)
            Assert.True(System.Numerics.Vector3.Distance(before[i], after[i]) < 0.3f, "car " + i + " moved");
        Assert.Equal("00", rig.Race.MinutesText!.Text);
    }

    /// <summary>
    /// Even levels put the player on marker 0 and odd ones on marker 1; the first rival takes the
    /// other, 1 - playerMarker. Level 19 is odd, so the player gets marker 1 and the rival marker
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(18, 0)]
    [InlineData(19, 1)]
    public void The_grid_side_follows_the_level_parity(int level, int playerMarker)
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectedLevel", level));
        var marks = rig.Race.LevelPositions;
        // Measures on the ground plane only, so a difference in height between a marker and a car
        // does not count.
        static float Flat(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
            System.Numerics.Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
        Assert.True(Flat(marks[playerMarker].Position, rig.Player.Position) < 0.01f);
        Assert.True(Flat(marks[1 - playerMarker].Position, rig.Race.AICarsList[0].Position) < 0.01f);
        Assert.Equal(marks[playerMarker].Heading, rig.Player.Heading, 1);
    }

    /// <summary>
    /// The rows with a clip repeat every three levels: 19 % 3 is 1, so level 19 shares its clip
    /// with level 1. Level 25 must start no music at all.
    /// </summary>
    [Theory]
    [InlineData(0, "race music 2")]
    [InlineData(1, "race music 3")]
    [InlineData(2, "race music 1")]
    [InlineData(19, "race music 3")]
    [InlineData(25, null)]
    public void The_race_music_follows_the_level(int level, string? clip)
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectedLevel", level));
        rig.ToRelease();
        Assert.Equal(level + 1, rig.Race.CurrentLevel);
        var plays = rig.Game.Audio.Events.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip).ToList();
        // The whole list is compared, so a second Play event fails the test even if it has the
        // right clip.
        if (clip is null) Assert.Empty(plays);
        else Assert.Equal(new[] { clip }, plays);
    }

    [Fact]
    public void Music_off_leaves_the_race_silent()
    {
        // The stored flag runs against its name: 1 in IsMusicOn means silence, and the countdown
        // sound is dropped along with the music.
        using var rig = new RaceRig(save: p => p.SetInt("IsMusicOn", 1));
        rig.ToRelease();
        Assert.DoesNotContain(rig.Game.Audio.Events, e => e.Kind is AudioEventKind.Play);
        Assert.DoesNotContain(rig.Game.Audio.Events, e => e.Clip == "countdown");
    }

    /// <summary>
    /// Scheme 2 is the one that hides the brake button, and scheme 0 the one with the wide limit of
    /// 80. Setting up the race must also leave the stored scheme as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 80f, true, 0)]
    [InlineData(1, 10f, true, 1)]
    [InlineData(2, 10f, false, 2)]
    public void Control_schemes_set_steering_limit_brake_button_and_input_mode(int scheme, float limit, bool brakeShown, int mode)
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectControl", scheme));
        Assert.Equal(limit, rig.PlayerCar.fastSteerAngle);
        Assert.Equal(brakeShown, rig.Race.breakBtn!.ActiveSelf);
        Assert.Equal(mode, VehicleInput.Of(rig.Game.Engine).Mode);
        Assert.Equal(scheme, rig.Prefs.GetInt("SelectControl"));
    }

    /// <summary>
    /// Scheme 7 lies outside the 0 to 2 covered above. The brake button must stay shown and the
    /// stored 7 must not be replaced by a default.
    /// </summary>
    [Fact]
    public void An_unknown_scheme_leaves_the_scene_as_it_was()
    {
        float sceneLimit;
        using (var plain = new RaceRig(save: p => p.SetInt("SelectControl", 7))) sceneLimit = plain.PlayerCar.fastSteerAngle;
        using var rig = new RaceRig(save: p => p.SetInt("SelectControl", 7));
        Assert.Equal(sceneLimit, rig.PlayerCar.fastSteerAngle);
        Assert.True(rig.Race.breakBtn!.ActiveSelf);
        Assert.Equal(7, rig.Prefs.GetInt("SelectControl"));
    }

    /// <summary>
    /// PointerUp normally hands control back to the car, which during the countdown would be a jump
    /// start. The lights must follow the button at both times, but control only after the release.
    /// </summary>
    [Fact]
    public void Releasing_the_brake_before_the_start_leaves_the_car_on_the_grid_until_the_release()
    {
        using var rig = new RaceRig();
        var lights = rig.Player.Get<PlayerCollisionDetect>()!.BreakLights!;
        rig.Race.PointerDown();
        Assert.True(lights.ActiveSelf);
        Assert.False(rig.PlayerCar.controlEnabled);
        rig.Race.PointerUp();
        Assert.False(lights.ActiveSelf);
        Assert.False(rig.PlayerCar.controlEnabled);
        rig.ToRelease();
        Assert.True(rig.PlayerCar.controlEnabled);
        // once racing, letting go of the brake gives the car back at once
        rig.Race.PointerDown();
        // No frame runs between the call and this check, so PointerDown has to take control away
        // itself rather than wait for an update.
        Assert.False(rig.PlayerCar.controlEnabled);
        rig.Race.PointerUp();
        Assert.True(rig.PlayerCar.controlEnabled);
    }

    /// <summary>
    /// The last value brakes with the button and then also holds the gas pedal down, so two inputs
    /// ask for movement at once.
    /// </summary>
    public enum Pedal { BrakeButton, BrakeKey, PadBrake, GasButtonAndBrakeButton }

    [Theory]
    [InlineData(Pedal.BrakeButton)]
    [InlineData(Pedal.BrakeKey)]
    [InlineData(Pedal.PadBrake)]
    [InlineData(Pedal.GasButtonAndBrakeButton)]
    public void No_car_moves_before_the_lights_go_out_whatever_the_player_presses(Pedal way)
    {
        using var rig = new RaceRig();
        var keys = rig.Game.Backend.Input;
        var start = rig.Player.Position;
        // The brake is pressed and let go between about 1 s and 1.3 s, leaving some five seconds
        // of countdown in which a wrongly freed car would show itself.
        rig.Game.Run(1f);
        switch (way)
        {
            case Pedal.BrakeButton:
            case Pedal.GasButtonAndBrakeButton:
                rig.Race.PointerDown();
                rig.Game.Run(0.3f);
                rig.Race.PointerUp();
                break;
            case Pedal.BrakeKey:
                keys.Press(Platform.Input.Key.Down);
                rig.Game.Run(0.3f);
                keys.Release(Platform.Input.Key.Down);
                break;
            case Pedal.PadBrake:
                keys.IsGamepadAvailable = true;
                keys.PressPad(Platform.Input.PadButton.B);
                rig.Game.Run(0.3f);
                keys.ReleasePad(Platform.Input.PadButton.B);
                break;
        }
        // The throttle key goes down after the brake is let go and is never released, so it is
        // held through the rest of the countdown and into the race.
        keys.Press(Platform.Input.Key.Up);
        if (way == Pedal.GasButtonAndBrakeButton) rig.Race.GasButton!.Get<GasPedal>()!.pedalHeld = true;
        rig.Game.RunUntil(() => rig.Race.ClockRunning, 8f);
        // Makes sure the countdown ran its full length; an early release would leave the checks
        // below proving little.
        Assert.True(rig.Game.Engine.Clock.Time > 6.4f);
        Assert.True(System.Numerics.Vector3.Distance(start, rig.Player.Position) < 0.05f,
            "moved " + System.Numerics.Vector3.Distance(start, rig.Player.Position) + " m before the release");
        Assert.All(rig.Race.AICarsList, n => Assert.True(n.Get<VehicleController>()!.ForwardSpeed < 0.01f));
        rig.Game.Run(1f);
        // A car that could never move would pass the checks above, so this shows that the throttle
        // works after the release.
        Assert.True(rig.PlayerCar.ForwardSpeed > 3f);
    }

    public enum Braking { Button, Key, Pad }

    [Theory]
    [InlineData(Braking.Button)]
    [InlineData(Braking.Key)]
    [InlineData(Braking.Pad)]
    public void The_brake_lights_light_for_every_way_of_braking(Braking way)
    {
        using var rig = new RaceRig();
        var keys = rig.Game.Backend.Input;
        var lights = rig.Player.Get<PlayerCollisionDetect>()!.BreakLights!;
        rig.ToRelease();
        // Three seconds of racing without braking must leave the lights dark, so the later change
        // can only come from the input under test.
        rig.Game.Run(3f);
        Assert.False(lights.ActiveSelf);
        switch (way)
        {
            case Braking.Button: rig.Race.PointerDown(); break;
            case Braking.Key: keys.Press(Platform.Input.Key.S); break;
            case Braking.Pad: keys.IsGamepadAvailable = true; keys.PressPad(Platform.Input.PadButton.B); break;
        }
        // Key and pad states need frames to be read, so some game time passes before the lights
        // are checked, here and after letting go.
        rig.Game.Run(0.2f);
        Assert.True(lights.ActiveSelf);
        switch (way)
        {
            case Braking.Button: rig.Race.PointerUp(); break;
            case Braking.Key: keys.Release(Platform.Input.Key.S); break;
            case Braking.Pad: keys.ReleasePad(Platform.Input.PadButton.B); break;
        }
        rig.Game.Run(0.2f);
        Assert.False(lights.ActiveSelf);
    }

    /// <summary>
    /// An owner of -1 means no purchase is stored, and raced 8 is the car's own look. Ownership
    /// belongs to a pair of car and paint: owner 5 with paint 4 writes PaintCar54, which does
    /// nothing for car 0.
    /// </summary>
    [Theory]
    [InlineData(4, 8, -1, 8, 280f)]   // its own look needs no purchase
    [InlineData(0, 4, 0, 4, 210f)]    // a paint it owns
    [InlineData(0, 4, 5, 8, 210f)]    // paint 4 belongs to car 5: car 0 races in its own look
    [InlineData(0, 0, -1, 8, 210f)]   // a fresh save: white is not owned, the garage showed its own look
    [InlineData(3, 2, -1, 8, 270f)]   // tried on in the paint shop, never bought
    [InlineData(3, 0, 3, 0, 270f)]    // white bought for this car
    public void The_chosen_car_races_in_a_paint_it_owns_at_its_stored_speed(int car, int paint, int owner, int raced, float speed)
    {
        using var rig = new RaceRig(save: p =>
        {
            p.SetInt("SelectedPlayer", car);
            p.SetInt("SelectedPaint", paint);
            if (owner >= 0) p.SetInt("PaintCar" + owner + paint, 1);
        });
        Assert.Same(rig.Race.PlayerCarsList[car], rig.Player);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(1, rig.Race.PlayerCarsList.Count(n => n.ActiveSelf));
        var detect = rig.Player.Get<PlayerCollisionDetect>()!;
        Assert.Same(detect.PlayerMatList[raced], detect.Car_Body!.Material);
        Assert.Equal(raced, rig.Race.Paint);
        // Falling back to look 8 changes only this race; the stored choice stays as the player
        // left it.
        Assert.Equal(paint, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(speed, rig.PlayerCar.topSpeed);
        for (int i = 0; i < 7; i++)
            Assert.Equal(rig.Prefs.GetFloat("AICar" + (i + 1) + "Speed"), rig.Race.AICarsList[i].Get<VehicleController>()!.topSpeed);
        // Range(2, 7) starts at 2 and takes seven numbers, so the keys run from AI_Car_2 to
        // AI_Car_8.
        Assert.All(Enumerable.Range(2, 7), n => Assert.Equal(0, rig.Prefs.GetInt("AI_Car_" + n)));
        // The log text is matched exactly as spelled here, so rewording the message breaks this
        // test.
        Assert.Contains("Selected Level Numbe = 0", rig.Game.Log.Lines);
    }

    /// <summary>
    /// The expected speed is the larger of 340 and the stored value: 10 gives 340, 350 gives 350.
    /// NaN needs its own handling, since Math.Max would pass it on.
    /// </summary>
    [Theory]
    [InlineData(null, 340f)]     // never upgraded: the key reads 0
    [InlineData(10f, 340f)]      // one upgrade from nothing must not cripple the car
    [InlineData(340f, 340f)]
    [InlineData(350f, 350f)]     // the upgrades have passed its own speed
    [InlineData(370f, 370f)]
    [InlineData(float.NaN, 340f)]
    public void The_tenth_car_races_at_the_higher_of_its_own_and_its_stored_speed(float? stored, float expected)
    {
        using var rig = new RaceRig(save: p =>
        {
            p.SetInt("SelectedPlayer", 9);
            if (stored is { } s) p.SetFloat("Car10Speed", s);
        });
        Assert.Equal(expected, rig.PlayerCar.topSpeed);
    }

    [Theory]
    [InlineData("SelectedPlayer", 57, "Stored car 57")]
    [InlineData("SelectedPaint", -3, "Stored paint -3")]
    [InlineData("SelectedLevel", -2, "Stored level -2")]
    public void A_damaged_save_races_a_safe_choice_and_says_so_once(string key, int value, string line)
    {
        using var rig = new RaceRig(save: p => p.SetInt(key, value));
        rig.ToRelease();
        // Single looks at the log of the whole run up to the release, so a warning repeated by a
        // later reader of the same key fails.
        Assert.Single(rig.Game.Log.Lines, l => l.StartsWith(line));
        Assert.True(rig.Player.ActiveSelf);
        Assert.True(rig.PlayerCar.controlEnabled);
    }

    /// <summary>
    /// One run breaks a player speed and a rival speed together; each car must keep a usable speed,
    /// and the two keys must give two log lines in total.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-50f)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_stored_speed_keeps_the_cars_own(float bad)
    {
        using var rig = new RaceRig(save: p => { p.SetFloat("Car1Speed", bad); p.SetFloat("AICar3Speed", bad); });
        // Positive infinity is greater than zero, so the finite check is needed beside the
        // comparison.
        Assert.True(float.IsFinite(rig.PlayerCar.topSpeed) && rig.PlayerCar.topSpeed > 0);
        Assert.True(rig.Race.AICarsList[2].Get<VehicleController>()!.topSpeed > 0);
        Assert.Equal(2, rig.Game.Log.Lines.Count(l => l.StartsWith("Stored Car1Speed") || l.StartsWith("Stored AICar3Speed")));
    }

    /// <summary>
    /// Seconds are cut, not rounded, or 59.99 would read 60. Minutes do not roll over into hours:
    /// 3725 s is 62 × 60 + 5 and reads 62:05, and 6000.5 s needs three digits for its 100 minutes.
    /// </summary>
    [Theory]
    [InlineData(59.6, "00", "59", "00:59")]
    [InlineData(59.99, "00", "59", "00:59")]
    [InlineData(60.0, "01", "00", "01:00")]
    [InlineData(78.7, "01", "18", "01:18")]
    [InlineData(125.2, "02", "05", "02:05")]
    [InlineData(3725, "62", "05", "62:05")]
    [InlineData(6000.5, "100", "00", "100:00")]
    [InlineData(9.6, "00", "09", "00:09")]
    [InlineData(0, "00", "00", "00:00")]
    public void The_clock_cuts_to_whole_seconds_and_never_shows_sixty(double time, string minutes, string seconds, string whole)
    {
        Assert.Equal(minutes, RaceClock.Minutes(time));
        Assert.Equal(seconds, RaceClock.Seconds(time));
        Assert.Equal(whole, RaceClock.Format(time));
    }

    [Fact]
    public void The_race_clock_reads_59_until_the_minute_is_full()
    {
        using var rig = new RaceRig();
        rig.ToRelease();
        // From 59.5 s on, rounding would already show 60, which makes this the moment to tell
        // cutting from rounding.
        rig.Game.RunUntil(() => rig.Race.RaceTime >= 59.5f, 70f);
        Assert.Equal("00", rig.Race.MinutesText!.Text);
        Assert.Equal("59", rig.Race.SecondsText!.Text);
        rig.Game.RunUntil(() => rig.Race.RaceTime >= 60f, 2f);
        Assert.Equal("01", rig.Race.MinutesText!.Text);
        Assert.Equal("00", rig.Race.SecondsText!.Text);
    }

    [Fact]
    public void A_paused_game_holds_the_countdown_and_resumes_the_current_wait()
    {
        using var rig = new RaceRig();
        rig.Game.Run(2f);
        Assert.True(rig.Race.StartCounter[0].ActiveSelf);
        rig.Game.Engine.Clock.TimeScale = 0f;
        // Ten seconds is longer than the whole countdown, so a wait that ignored the time scale
        // would have run out here.
        rig.Game.Run(10f);
        Assert.True(rig.Race.StartCounter[0].ActiveSelf);
        Assert.False(rig.Race.ClockRunning);
        rig.Game.Engine.Clock.TimeScale = 1f;
        // The pause came about 2 s in, and the second sign is due at 3 s, so 1.04 s is just
        // enough. A wait begun again from its start would need 1.5 s and the sign would still be
        // dark.
        rig.Game.Run(1.04f);
        Assert.True(rig.Race.StartCounter[1].ActiveSelf);
    }
}
