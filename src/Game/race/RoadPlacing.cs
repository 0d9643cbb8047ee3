using System.Numerics;
using Game.Content.Tracks;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>How one car stands to the circuit this step, as <see cref="RoadPlacing.Watch"/> sees it.</summary>
public readonly record struct RoadWatch(bool Near, bool OnRoad, bool RightWay, bool WrongWay);

/// <summary>
/// Where one car goes back onto the road: it remembers the last place the car was on the road
/// and going the right way, and puts the car back a little behind it, in the first clear lane,
/// pointing along the circuit. The player's reset and the rivals' both go through one of these.
/// </summary>
public sealed class RoadPlacing
{
    private readonly Track _track;

    // along the circuit at this speed (m/s, about 5 km/h) or more counts as driving one way or the other
    private const float WaySpeed = 1.4f;

    // metres back from the remembered place that the car goes to, and how near another car may be
    private const float BackOff = 5f;
    private const float ClearRadius = 6.5f;

    // Where a reset may put the car: metres along from the remembered place and lanes across
    // (0 the middle, ±1 a lane either side), the first clear one wins.
    private static readonly (float Along, int Lane)[] Spots =
    {
        (-BackOff, 0), (-BackOff, 1), (-BackOff, -1),
        (-BackOff - 8f, 0), (-BackOff - 8f, 1), (-BackOff - 8f, -1),
        (0f, 0), (0f, 1), (0f, -1),
        (-BackOff - 16f, 0), (-BackOff - 16f, 1), (-BackOff - 16f, -1),
    };

    // Where a rival goes back to: the furthest it had got, or behind that when a car is there.
    private static readonly (float Along, int Lane)[] FurthestSpots =
    {
        (0f, 0), (0f, 1), (0f, -1),
        (-BackOff, 0), (-BackOff, 1), (-BackOff, -1),
        (-BackOff - 8f, 0), (-BackOff - 8f, 1), (-BackOff - 8f, -1),
    };

    private bool _hasSafe;
    private float _safeDistance;
    // where the last reset put the car: a later one never goes further back than that
    private bool _hasFloor;
    private float _floor;

    public RoadPlacing(Track track) => _track = track;

    /// <summary>Lap distance of the last place the car was on the road and going the right way.</summary>
    public float SafeDistance => _safeDistance;

    public bool HasSafe => _hasSafe;

    /// <summary>Lap distance of the car at the last <see cref="Watch"/> that found it near the road.</summary>
    public float LastDistance { get; private set; }

    /// <summary>The car stands where it starts (on the grid, on the road and facing along it): that is the first safe place.</summary>
    public void StartFrom(Vector3 position)
    {
        _hasFloor = false;
        if (_track.TryProject(new Vector2(position.X, position.Z), _track.WallOffset + 10f, out var at))
        {
            _safeDistance = at.Distance;
            _hasSafe = true;
        }
    }

    /// <summary>How the car stands this step; a car on the road moving along it with its nose that way (within 60°) is remembered there.</summary>
    public RoadWatch Watch(VehicleController vc)
    {
        var t = _track;
        var pos = vc.Position2D;
        bool onRoad = t.TryProject(pos, t.RoadHalfWidth, out var at);
        // nowhere near the road (it cannot happen inside the walls): nothing to measure by
        if (!onRoad && !t.TryProject(pos, t.WallOffset + 10f, out at)) return default;
        LastDistance = at.Distance;
        var tangent = Flat(t.TangentAt(at.Distance));
        float along = Vector2.Dot(vc.Velocity2D, tangent);
        float facing = Vector2.Dot(vc.Forward2D, tangent);
        bool rightWay = along > WaySpeed && facing > 0f;
        bool wrongWay = along < -WaySpeed && facing < -0.25f;
        if (onRoad && rightWay && facing > 0.5f)
        {
            _safeDistance = at.Distance;
            _hasSafe = true;
        }
        return new RoadWatch(true, onRoad, rightWay, wrongWay);
    }

    /// <summary>The car points well away from the way the circuit runs (more than about 105°).</summary>
    public bool FacesBackwards(VehicleController vc)
    {
        var t = _track;
        if (!t.TryProject(vc.Position2D, t.WallOffset + 10f, out var at)) return false;
        return Vector2.Dot(vc.Forward2D, Flat(t.TangentAt(at.Distance))) < -0.25f;
    }

    /// <summary>
    /// A car on the road and pointing along it (within 30°, clear of the walls) needs no help:
    /// a reset leaves it where it is.
    /// </summary>
    public bool NeedsNoHelp(VehicleController vc)
    {
        var t = _track;
        if (vc.TouchingWall || !t.TryProject(vc.Position2D, t.RoadHalfWidth, out var at)) return false;
        return Vector2.Dot(vc.Forward2D, Flat(t.TangentAt(at.Distance))) > 0.866f;
    }

    /// <summary>Metres <paramref name="a"/> lies ahead of <paramref name="b"/> along the lap (negative behind), across the line too.</summary>
    private float Ahead(float a, float b)
    {
        float len = _track.Length;
        float d = _track.Wrap(a - b);
        return d > len / 2 ? d - len : d;
    }

    /// <summary>
    /// Puts the car back behind the remembered place, in the first spot clear of the race's
    /// other cars (or the clearest of them), standing still and pointing along the circuit.
    /// </summary>
    public void PutBack(VehicleController vc, GamePlay_Controller race)
    {
        // Never behind where the last reset put the car when that is still the place to go back
        // to: going back again and again loses no more ground than the first time.
        float floorAhead = _hasFloor ? Ahead(_floor, _safeDistance - BackOff) : -1f;
        bool floored = floorAhead >= -0.01f && floorAhead <= BackOff;
        Place(vc, race, floored ? _floor + BackOff : _safeDistance, Spots, floored);
    }

    /// <summary>
    /// Puts the car back at lap distance <paramref name="furthest"/> (the furthest it had got),
    /// in the first lane clear of the other cars, or behind it when none is: a reset that costs
    /// the car no ground it had made and gives it none.
    /// </summary>
    public void PutBackAt(VehicleController vc, GamePlay_Controller race, float furthest) => Place(vc, race, furthest, FurthestSpots, false);

    private void Place(VehicleController vc, GamePlay_Controller race, float from, (float Along, int Lane)[] spots, bool floored)
    {
        var t = _track;
        float lane = MathF.Max(0f, MathF.Min(t.RoadHalfWidth * 0.5f, t.RoadHalfWidth - 2f));
        float bestGap = -1f;
        float bestDistance = from + spots[0].Along, bestOffset = 0f;
        for (int i = 0; i < spots.Length; i++)
        {
            float d = t.Wrap(from + spots[i].Along);
            if (floored && Ahead(d, _floor) < -0.01f) continue;
            float offset = spots[i].Lane * lane;
            var p = t.PointAt(d, offset);
            float gap = NearestCar(race, vc.Node, new Vector2(p.X, p.Z));
            if (gap >= ClearRadius)
            {
                bestDistance = d;
                bestOffset = offset;
                break;
            }
            if (gap > bestGap)
            {
                bestGap = gap;
                bestDistance = d;
                bestOffset = offset;
            }
        }
        var at = t.PointAt(bestDistance, bestOffset);
        at.Y = t.HeightAt(at.X, at.Z) + vc.rideHeight;
        vc.PlaceAt(at, t.HeadingAt(bestDistance));
        _floor = t.Wrap(bestDistance);
        _hasFloor = true;
    }

    /// <summary>Metres from a spot to the nearest car of the race other than <paramref name="self"/>, where it is now or will be in half a second.</summary>
    private static float NearestCar(GamePlay_Controller race, SceneNode self, Vector2 spot)
    {
        float nearest = float.MaxValue;
        var rivals = race.AICarsList;
        for (int i = 0; i < rivals.Length; i++)
            if (rivals[i] != self) nearest = MathF.Min(nearest, Gap(rivals[i], spot));
        var players = race.PlayerCarsList;
        for (int i = 0; i < players.Length; i++)
            if (players[i] != self) nearest = MathF.Min(nearest, Gap(players[i], spot));
        return nearest;
    }

    private static float Gap(SceneNode car, Vector2 spot)
    {
        if (!car.ActiveInHierarchy) return float.MaxValue;
        var vc = car.Get<VehicleController>();
        var now = vc?.Position2D ?? new Vector2(car.Position.X, car.Position.Z);
        var soon = now + (vc?.Velocity2D ?? Vector2.Zero) * 0.5f;
        return MathF.Min(Vector2.Distance(now, spot), Vector2.Distance(soon, spot));
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float len = f.Length();
        return len > 1e-5f ? f / len : Vector2.UnitY;
    }
}
