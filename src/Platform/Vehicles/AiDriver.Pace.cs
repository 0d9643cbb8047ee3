using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Vehicles;

/// <summary>The driver's hands and feet: where it steers and how fast it goes.</summary>
public sealed partial class AiDriver
{
    /// <summary>Metres between the car's middle and the road's edge it aims to keep (the line's own margin aside).</summary>
    public float edgeMargin = 2.4f;

    /// <summary>
    /// The steering: pursuit of a point ahead on the aimed lane, further ahead the faster, pulled
    /// back towards the lane where the car is, and no more lock than the tyres can use.
    /// <paramref name="alpha"/> is the angle from the nose to the aimed point (radians).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float SteerTowards(RacingLine line, VehicleController car, Vector2 pos, float speed, float progress, in LineSample here, float myLat, out float alpha)
    {
        float width = car.Width;
        float margin = SlipMargin(width);
        float lateral = _lateral + SlipOffset(here) + _wander;
        float ahead = lookAhead + MathF.Max(0f, speed) * lookAheadTime;
        var aim = line.SampleAt(progress + ahead, ref _segAim);
        var target = aim.Point + aim.Right * aim.Keep(lateral, width, margin);
        var to = target - pos;
        var f = car.Forward2D;
        var r = new Vector2(-f.Y, f.X);
        float x = Vector2.Dot(to, r), y = Vector2.Dot(to, f);
        alpha = MathF.Atan2(x, y);
        float dist = MathF.Max(1f, to.Length());
        float wheel = MathF.Atan(2f * MathF.Sin(alpha) * car.Wheelbase / dist);
        // pursuit alone cuts in at corner entries: pull back towards the aimed lane where the car is
        float error = here.Keep(lateral, width, margin) - myLat;
        wheel = (wheel + MathF.Atan(laneGain * error / (MathF.Abs(speed) + 4f))) / VehicleController.Deg2Rad;
        // no more lock than the tyres can use at this speed: past it the front only slides
        float v2 = speed * speed;
        if (v2 > 1f)
        {
            float usable = MathF.Atan(car.Wheelbase * car.CorneringGrip(MathF.Abs(speed)) * 9.81f / v2) * 1.6f / VehicleController.Deg2Rad + 1f;
            wheel = Math.Clamp(wheel, -usable, usable);
        }
        float limit = MathF.Max(1f, car.SteerLimit);
        return y < 0f ? MathF.Sign(x) : Math.Clamp(wheel / limit, -1f, 1f);
    }

    /// <summary>Metres between the car's middle and the road's edge under which, drifting towards it, it eases off.</summary>
    private const float EdgeGuard = 1.4f;

    /// <summary>
    /// Running out of road (its middle near an edge and drifting towards it, within about half a
    /// second): slower than now, the more the faster it drifts, so the tyres have grip to spare for turning back;
    /// otherwise no cap. A wheel on the verge on purpose is left to the mistake.
    /// </summary>
    private float EdgeSpeed(VehicleController car, float speed, in LineSample here, float myLat)
    {
        if (_slip == DriverSlip.Verge || speed < 5f) return float.MaxValue;
        float roomRight = here.RoomRight - myLat, roomLeft = here.RoomLeft + myLat;
        float side = roomRight < roomLeft ? 1f : -1f;
        float room = MathF.Min(roomRight, roomLeft);
        float outward = Vector2.Dot(car.Velocity2D, here.Right) * side;
        if (outward <= 0f || room > EdgeGuard + outward * 0.6f) return float.MaxValue;
        return speed - 2f - outward;
    }

    /// <summary>How fast: the planned speed a little ahead at this driver's cornering and braking, the car's limit, and whoever is in front; pedals to match.</summary>
    private void Pace(RacingLine line, VehicleController car, float speed, float progress, float followSpeed, float alpha, out float throttle, out float brake)
    {
        float lead = MathF.Max(0f, speed) * SlipLead();
        var at = line.SampleAt(progress + lead, ref _segPlan);
        float plan = line.PlannedSpeed(_segPlan, at.Distance, Math.Clamp(driving.Cornering, 0.5f, 1.2f) * SlipCornering(),
            Math.Clamp(driving.Braking, 0.5f, 1.5f) * SlipBraking());
        float wanted = MathF.Min(MathF.Min(plan, car.topSpeed / 3.6f), followSpeed);
        _pace = MathF.Min(plan, car.topSpeed / 3.6f);
        if (MathF.Abs(alpha) > 1.1f) wanted = MathF.Min(wanted, turnSpeed / 3.6f); // facing the wrong way: turn slowly
        TargetSpeedKmh = wanted * 3.6f;
        float err = wanted - speed;
        brake = 0f;
        if (err > 1f) throttle = 1f;
        else if (err > -1f) throttle = Math.Clamp(0.35f + err * 0.5f, 0f, 1f);
        else
        {
            throttle = 0f;
            brake = Math.Clamp(-err * 0.2f, 0.2f, 1f);
        }
    }
}
