using System.Numerics;
using Game.Content;
using Game.Content.Tracks;
using Platform.Input;
using Platform.Vehicles;

namespace Game.Tests.Race;

/// <summary>What a moment at the keys did to the player's car.</summary>
public readonly record struct Handling(float Across, float Turned, float Kmh, float FacingOff, float SlipAngle, float YawRate);

/// <summary>
/// The player's car alone on the first circuit (the rivals parked behind it), put somewhere at
/// a speed and driven on the keys, with the accelerator held as a player holds it.
/// </summary>
internal sealed class HandlingRig : IDisposable
{
    public readonly RaceRig Rig;
    public readonly Track Track;

    public HandlingRig(string scene = "GamePlay")
    {
        Rig = new RaceRig(scene);
        Rig.Game.Audio.Record = false;
        Rig.ToRelease();
        foreach (var rival in Rig.Race.AICarsList) rival.SetActive(false);
        Track = RaceContent.Track(Circuits.OfRaceScene(scene));
        Car.topSpeed = MathF.Max(Car.topSpeed, 240f);
    }

    public VehicleController Car => Rig.PlayerCar;
    public Platform.Backends.Headless.ScriptedInput Keys => Rig.Game.Backend.Input;

    /// <summary>The start of the longest straight.</summary>
    public float LongStraight => Track.Straights.MaxBy(s => s.Length).Start;

    /// <summary>Puts the car on the road at a lap distance and offset, at a speed, turned some degrees left of the road.</summary>
    public void Place(float distance, float offset, float kmh, float turnedLeft = 0f)
    {
        var p = Track.PointAt(distance, offset);
        p.Y = Track.HeightAt(p.X, p.Z) + 0.3f;
        Car.PlaceAt(p, Track.HeadingAt(distance) + turnedLeft);
        Rig.Game.Frame();
        Car.SetSpeed(kmh);
        Keys.Press(Key.Up);
    }

    /// <summary>Holds a key for a time, then lets it go and runs on for another.</summary>
    public Handling Tap(Key key, float seconds, float after)
    {
        var start = Now;
        float heading = Car.HeadingDegrees;
        Keys.Press(key);
        Rig.Game.Run(seconds);
        Keys.Release(key);
        Rig.Game.Run(after);
        return Since(start, heading);
    }

    public (float Distance, float Offset) Now => At();

    private (float Distance, float Offset) At()
    {
        var at = Track.Project(Car.Position2D);
        return (at.Distance, at.Offset);
    }

    /// <summary>Where the car is against where it was: metres across the road (positive left), degrees turned (positive left), and so on.</summary>
    public Handling Since((float Distance, float Offset) start, float heading)
    {
        var now = Now;
        var v = Car.Velocity2D;
        var f = Car.Forward2D;
        float slip = v.Length() < 1f ? 0f : MathF.Atan2(v.X * f.Y - v.Y * f.X, Vector2.Dot(v, f)) * 180f / MathF.PI;
        return new Handling(now.Offset - start.Offset, VehicleController.DeltaDegrees(Car.HeadingDegrees, heading),
            Car.SpeedKmh, VehicleController.DeltaDegrees(Car.HeadingDegrees, Track.HeadingAt(now.Distance)), slip, Car.YawRateDegrees);
    }

    public void Dispose() => Rig.Dispose();
}
