using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Physics;

namespace Platform.Vehicles;

/// <summary>
/// Racing the cars round it, whoever drives them: it passes a slower car on one side it commits
/// to, keeps a car's width off any car beside it (never steering into or onto one), follows when
/// there is no way by, and covers its line from a car behind once a straight at most.
/// </summary>
public sealed partial class AiDriver
{
    /// <summary>Metres between the sides of two cars side by side that it keeps, and that it leaves when passing.</summary>
    private const float SideRoom = 1.1f, PassRoom = 1.3f;

    /// <summary>Metres aside of a slower car ahead (past touching) that it still brakes for, and seconds of travel it keeps behind one.</summary>
    private const float FollowAside = 1f, FollowTime = 0.2f;

    /// <summary>Curvature (1/m) below which the road counts as straight, for covering.</summary>
    private const float StraightBend = 1f / 400f;

    private bool _alongside;
    private bool _waiting;
    private float _pace = float.MaxValue;
    private ISteppedBody? _passing;
    private float _passSide, _passTime;
    private ISteppedBody? _sizedUp;
    private float _sizedUpFor;
    private ISteppedBody? _chaser;
    private float _chaserFor;
    private bool _covered, _covering;
    private float _coverLane;
    private int _segBend = -1;

    /// <summary>The side of the car ahead it is passing on (-1 left, 1 right), or 0.</summary>
    public float PassSide => _passing is null ? 0f : _passSide;

    /// <summary>Whether it has moved across to cover its line from a car behind on this straight.</summary>
    public bool IsCovering => _covering;

    /// <summary>Passes it has finished: the other car left behind.</summary>
    public int Overtakes { get; private set; }

    private void ForgetRacing()
    {
        _passing = null;
        _sizedUp = null;
        _chaser = null;
        _covered = _covering = false;
        _alongside = _waiting = false;
    }

    /// <summary>Moves the lateral aim for the cars nearby; returns a speed cap when there is no way past.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Race(RacingLine line, VehicleController car, Vector2 pos, float speed, float progress, float dt, in LineSample here, float myLat)
    {
        float follow = float.MaxValue;
        float desired = lineOffset;
        float width = car.Width, length = car.Length;
        float lo = here.Keep(float.MinValue, width, edgeMargin - width * 0.5f);
        float hi = here.Keep(float.MaxValue, width, edgeMargin - width * 0.5f);
        _alongside = false;
        _waiting = false;
        var world = car.World;
        if (world is null)
        {
            MoveAcross(desired, lo, hi, float.MinValue, float.MaxValue, here, width, dt);
            return follow;
        }
        var tangent = here.Direction;
        var right = here.Right;
        float radius2 = detectionRadius * detectionRadius;
        // the road ahead is watched as far as it takes to brake for a car there, whatever the radius
        float sight = MathF.Max(detectionRadius, 15f + MathF.Max(0f, speed) * 1.8f);
        float sight2 = sight * sight;
        // where it may not go for the cars beside it: at least this far right, at most this far right
        float leftWall = float.MinValue, rightWall = float.MaxValue;
        ISteppedBody? ahead = null;
        float aheadAlong = float.MaxValue, aheadLat = 0f, aheadSpeed = 0f, aheadWidth = 0f;
        ISteppedBody? behind = null;
        float behindAlong = float.MinValue, behindLat = 0f, behindSpeed = 0f;
        bool passSeen = false;
        float passLat = 0f, passAlong = 0f, passWidth = 0f, passSpeed = 0f;
        var cars = world.BodyStates;
        for (int i = 0; i < cars.Length; i++)
        {
            ref readonly var other = ref cars[i];
            var rel = other.Position - pos;
            float d2 = rel.LengthSquared();
            if (d2 > sight2 || !other.Active || ReferenceEquals(other.Owner, car)) continue;
            float along = Vector2.Dot(rel, tangent);
            float lat = myLat + Vector2.Dot(rel, right);
            float otherSpeed = Vector2.Dot(other.Velocity, tangent);
            float bodies = (width + other.Width) * 0.5f;
            float gap = bodies + SideRoom;
            float overlap = (length + other.Length) * 0.5f;
            if (d2 > radius2)
            {
                // beyond its notice, but in the road ahead: not driven into
                if (along > 0f && MathF.Abs(lat - myLat) < bodies + 0.3f) follow = MathF.Min(follow, Behind(along, overlap, otherSpeed));
                continue;
            }
            if (ReferenceEquals(other.Owner, _passing))
            {
                passSeen = true;
                passLat = lat;
                passAlong = along;
                passWidth = other.Width;
                passSpeed = otherSpeed;
            }
            if (MathF.Abs(along) < overlap + 1f)
            {
                // beside it: keep out of its lane, on the side already taken
                _alongside = true;
                float apart = myLat - lat;
                float side = apart > 0.05f ? 1f : apart < -0.05f ? -1f : (along < 0f ? 1f : -1f);
                // room for it where it may be, not off the road: one nearer the edge than its margin is given its lane back
                float fair = Math.Clamp(lat, lo, hi);
                if (side > 0f) leftWall = MathF.Max(leftWall, fair + gap);
                else rightWall = MathF.Min(rightWall, fair - gap);
                // too close, or squeezed against the edge, with the other car ahead: drop back behind it
                float lane = lat + side * gap;
                bool squeezed = lane < lo - 0.4f || lane > hi + 0.4f;
                bool tight = MathF.Abs(apart) < bodies + 0.5f || squeezed;
                // a (nearly) stopped car with room beside it is edged past while moving across, not waited for
                float creep = otherSpeed < 3f && !squeezed ? creepSpeed : 0f;
                if (tight && along > 0f) follow = MathF.Min(follow, MathF.Max(creep, otherSpeed - 2f));
                continue;
            }
            if (along > 0f)
            {
                // right behind it, or half a lane aside and closing on it (lines meet in a corner):
                // keep a gap that shrinks only as slowly as it can be braked for
                float inLane = otherSpeed < speed - 1f ? bodies + FollowAside : bodies + 0.3f;
                if (MathF.Abs(lat - myLat) < inLane) follow = MathF.Min(follow, Behind(along, overlap, otherSpeed));
                // in the lane it aims for and not pulling away: a car to pass or to follow
                if (MathF.Abs(lat - _lateral) < gap && otherSpeed < speed + 1f && along < aheadAlong)
                {
                    ahead = other.Owner;
                    aheadAlong = along;
                    aheadLat = lat;
                    aheadSpeed = otherSpeed;
                    aheadWidth = other.Width;
                }
            }
            else if (along > behindAlong)
            {
                behind = other.Owner;
                behindAlong = along;
                behindLat = lat;
                behindSpeed = otherSpeed;
            }
        }

        // the pass under way, on the side it chose
        if (_passing is not null)
        {
            _passTime += dt;
            bool past = !passSeen || passAlong < -(length + passWidth) * 0.5f - 4f;
            float lane = passLat + _passSide * ((width + passWidth) * 0.5f + PassRoom);
            if (past)
            {
                if (passSeen) Overtakes++;
                _passing = null;
            }
            else if (lane < lo - 0.5f || lane > hi + 0.5f || _passTime > 15f) _passing = null; // the room went: tuck in behind
            else
            {
                desired = lane;
                // going round a car that is (nearly) stopped: creep on while moving across
                if (passSpeed < 3f) follow = MathF.Max(follow, creepSpeed);
            }
        }
        if (_passing is null && ahead is not null) desired = SizeUp(line, progress, speed, dt, ahead, aheadAlong, aheadLat, aheadSpeed, aheadWidth, width,
            lo, hi, leftWall, rightWall, desired, ref follow);
        else if (ahead is null) _sizedUp = null;

        desired = Cover(line, progress, speed, dt, here, myLat, behind, behindAlong, behindLat, behindSpeed, lo, hi, desired);
        _waiting = follow < 1f;
        MoveAcross(desired, lo, hi, leftWall, rightWall, here, width, dt);
        return follow;
    }

    /// <summary>Right behind a car: a speed that closes the gap only as fast as it can be braked for.</summary>
    private static float Behind(float along, float overlap, float otherSpeed)
    {
        float space = along - overlap - 2.5f - FollowTime * MathF.Max(0f, otherSpeed);
        return MathF.Max(0f, otherSpeed) + MathF.Max(0f, space) * 0.8f;
    }

    /// <summary>
    /// A slower car ahead in its lane: once its reactions have taken it in, it goes for the side
    /// with room (the inside of the next bend when both have it) if it has the pace and is keen
    /// enough; otherwise it stays behind.
    /// </summary>
    private float SizeUp(RacingLine line, float progress, float speed, float dt, ISteppedBody ahead, float along, float lat, float otherSpeed, float otherWidth,
        float width, float lo, float hi, float leftWall, float rightWall, float desired, ref float follow)
    {
        if (!ReferenceEquals(ahead, _sizedUp))
        {
            _sizedUp = ahead;
            _sizedUpFor = 0f;
        }
        _sizedUpFor += dt;
        if (_sizedUpFor < MathF.Max(0f, driving.Reaction)) return desired;
        float keen = Math.Clamp(driving.Attack, 0f, 1f);
        bool near = along < 12f + 25f * keen;
        bool quicker = _pace - otherSpeed > 3f - 2.5f * keen || speed - otherSpeed > 4f - 2f * keen || otherSpeed < 3f;
        if (!near || !quicker) return desired;
        float gap = (width + otherWidth) * 0.5f + PassRoom;
        float left = lat - gap, right = lat + gap;
        bool leftOk = left >= lo && left >= leftWall && left <= rightWall;
        bool rightOk = right <= hi && right >= leftWall && right <= rightWall;
        if (!leftOk && !rightOk) return desired;
        float side;
        if (leftOk && rightOk)
        {
            float bend = line.SampleAt(progress + 40f + speed * 2f, ref _segBend).Curvature;
            // a right-hand bend curves positive: its inside is on the right
            side = MathF.Abs(bend) > 1f / 300f ? MathF.Sign(bend) : MathF.Abs(left - _lateral) <= MathF.Abs(right - _lateral) ? -1f : 1f;
        }
        else side = leftOk ? -1f : 1f;
        _passing = ahead;
        _passSide = side;
        _passTime = 0f;
        if (otherSpeed < 3f) follow = MathF.Max(follow, creepSpeed);
        return side < 0f ? left : right;
    }

    /// <summary>
    /// A quicker car close behind on a straight: one move across towards its side, if this
    /// driver defends at all, held to the straight's end; one chance a straight, and never once
    /// the other car is alongside.
    /// </summary>
    private float Cover(RacingLine line, float progress, float speed, float dt, in LineSample here, float myLat, ISteppedBody? behind, float along, float lat,
        float otherSpeed, float lo, float hi, float desired)
    {
        bool straight = MathF.Abs(here.Curvature) < StraightBend &&
                        MathF.Abs(line.SampleAt(progress + 20f + speed * 1.5f, ref _segBend).Curvature) < StraightBend;
        if (!straight)
        {
            _covered = _covering = false;
            _chaser = null;
            return desired;
        }
        if (_passing is not null)
        {
            _covering = false;
            return desired;
        }
        if (_covering) return _coverLane;
        if (_covered || behind is null || _alongside || along < -25f || otherSpeed < speed + 0.5f)
        {
            if (behind is null) _chaser = null;
            return desired;
        }
        if (!ReferenceEquals(behind, _chaser))
        {
            _chaser = behind;
            _chaserFor = 0f;
        }
        _chaserFor += dt;
        if (_chaserFor < MathF.Max(0f, driving.Reaction)) return desired;
        _covered = true;
        if (Roll() >= Math.Clamp(driving.Defence, 0f, 1f)) return desired;
        _covering = true;
        _coverLane = Math.Clamp(myLat + Math.Clamp(lat - myLat, -3f, 3f), lo, hi);
        return _coverLane;
    }

    /// <summary>Moves the lateral aim towards where it wants to be, kept on the road and off the cars beside it.</summary>
    private void MoveAcross(float desired, float lo, float hi, float leftWall, float rightWall, in LineSample here, float width, float dt)
    {
        desired = Math.Clamp(desired, lo, hi);
        // keeping off a car beside it comes before keeping its margin from the edge
        if (leftWall > rightWall) desired = (leftWall + rightWall) * 0.5f;
        else desired = Math.Clamp(desired, leftWall, rightWall);
        desired = here.Keep(desired, width, 0.2f);
        float rate = (_alongside ? 5f : 3f) * dt;
        _lateral += Math.Clamp(desired - _lateral, -rate, rate);
    }
}
