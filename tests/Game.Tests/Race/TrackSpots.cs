using System.Numerics;
using Game.Content;
using Game.Content.Tracks;
using Platform.Vehicles;

namespace Game.Tests.Race;

/// <summary>Places on the first circuit to put a car for a test: a clear straight, facing a wall.</summary>
internal static class TrackSpots
{
    public static Track Track => RaceContent.Track(0);

    /// <summary>Stops the rivals where they are, so none runs into the car under test.</summary>
    public static void ParkRivals(RaceRig rig)
    {
        foreach (var rival in rig.Race.AICarsList) rival.Get<VehicleController>()!.controlEnabled = false;
    }

    /// <summary>A lap distance well ahead of every car, on a straight stretch.</summary>
    public static float ClearStretch(RaceRig rig)
    {
        float at = Track.Project(new Vector2(rig.Player.Position.X, rig.Player.Position.Z)).Distance;
        return (at + 150f) % Track.Length;
    }

    /// <summary>Heading of the road's left at a lap distance.</summary>
    public static float LeftHeading(float d)
    {
        var left = Track.PointAt(d, 1f) - Track.PointAt(d, 0f);
        return MathF.Atan2(left.X, left.Z) * 180f / MathF.PI;
    }

    public static void Place(VehicleController car, float distance, float offset, float heading, float kmh)
    {
        var p = Track.PointAt(distance, offset);
        p.Y = Track.HeightAt(p.X, p.Z);
        car.PlaceAt(p, heading);
        car.SetSpeed(kmh);
    }

    /// <summary>Puts a car on a clear straight, a few metres from the left wall, driving straight at it.</summary>
    public static void AtTheWall(RaceRig rig, VehicleController car, float kmh)
    {
        float d = ClearStretch(rig);
        Place(car, d, Track.WallOffset - 8f, LeftHeading(d), kmh);
    }

    /// <summary>Puts a car on a clear straight close by the left wall, turned a few degrees in towards it.</summary>
    public static void AlongTheWall(RaceRig rig, VehicleController car, float kmh)
    {
        float d = ClearStretch(rig);
        float road = Track.HeadingAt(d);
        float left = (LeftHeading(d) - road + 540f) % 360f - 180f;
        Place(car, d, Track.WallOffset - 1.6f, road + (left > 0f ? 6f : -6f), kmh);
    }
}
