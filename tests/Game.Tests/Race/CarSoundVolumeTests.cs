/*
 * Drives a real race and checks that engines, tyres and knocks scale with the volume settings as
 * soon as they change. Engine and tyre loudness is read from the components, while knocks are
 * found among the events the audio backend has recorded.
 */
using Game.Race;
using Platform.Backends.Headless;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// The cars' engines, tyres and knocks at the player's effects volume.
/// </summary>
public class CarSoundVolumeTests
{
    private static CarSounds Sounds(RaceRig rig) => rig.Node("CarSounds").Get<CarSounds>()!;

    /// <summary>Throws the car sideways across its nose every frame, so its tyres slide.</summary>
    private static void Slide(RaceRig rig, float seconds = 0.3f)
    {
        var car = rig.PlayerCar;
        for (float t = 0; t < seconds; t += 0.02f)
        {
            // Set anew each frame, or the tyres would soon catch the slide; 10 sideways to 25
            // ahead is a drift of about 22 degrees.
            car.SetVelocity(car.Forward2D * 25f + car.Right2D * 10f);
            rig.Game.Frame();
        }
    }

    private static List<AudioEvent> Knocks(RaceRig rig) =>
        rig.Game.Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot && e.Source == "CarSounds").ToList();

    /// <summary>
    /// Each sound is its full volume × master × effects: at 50 and 50 the knock is 0.9 × 0.5 × 0.5
    /// = 0.225. Null means that no knock is played at all, not one at volume 0.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0.9f, 0.8f, 0.7f)]
    [InlineData(100, 50, 0.45f, 0.4f, 0.35f)]
    [InlineData(50, 50, 0.225f, 0.2f, 0.175f)]
    [InlineData(50, 100, 0.45f, 0.4f, 0.35f)]
    [InlineData(100, 0, null, 0f, 0f)]
    public void The_engine_tyres_and_knocks_follow_the_effects_volume_set_during_the_race(
        int master, int effects, float? knock, float engine, float tyres)
    {
        using var rig = new RaceRig();
        rig.ToRelease();
        rig.Game.Run(1f);
        rig.Settings.Change(s => s with { MasterVolume = master, EffectsVolume = effects });
        rig.Game.Frame();

        Assert.Equal(engine, rig.Player.Get<EngineSound>()!.Volume, 4);

        Slide(rig);
        Assert.Equal(tyres, Sounds(rig).PlayerTyres.Volume, 2);

        // Drops the knocks and other sounds of the driving so far, so that Single counts only the
        // one made next.
        rig.Game.Audio.Clear();
        Sounds(rig).Knock(rig.PlayerCar, 12f, wall: true);
        rig.Game.Frame();
        if (knock is { } k)
        {
            var heard = Assert.Single(Knocks(rig));
            Assert.Equal("crunch", heard.Clip);
            Assert.Equal(k, heard.Volume, 4);
        }
        else Assert.Empty(Knocks(rig));
    }

    [Fact]
    public void The_rivals_engines_follow_the_effects_volume_too()
    {
        using var rig = new RaceRig();
        rig.ToRelease();
        var rivals = rig.Race.AICarsList.Select(n => n.Get<EngineSound>()!).ToArray();
        rig.Game.Frame();
        var full = rivals.Select(e => e.Volume).ToArray();
        // At least one rival must be audible, or the comparison below would hold for silence.
        Assert.Contains(full, v => v > 0.05f);
        // A quarter of the volume is expected; the range of 0.2 to 0.3 leaves room for the cars
        // moving on during the frame between the two readings.
        rig.Settings.Change(s => s with { EffectsVolume = 25 });
        rig.Game.Frame();
        for (int i = 0; i < rivals.Length; i++)
            Assert.InRange(rivals[i].Volume, full[i] * 0.2f, full[i] * 0.3f + 1e-4f);
    }
}
