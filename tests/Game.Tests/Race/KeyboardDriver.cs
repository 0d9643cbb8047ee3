using System.Numerics;
using Game.Content;
using Game.Content.Tracks;
using Game.Menus;
using Game.Race;
using Game.Scenes;
using Platform;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Storage;
using Platform.Vehicles;

namespace Game.Tests.Race;

/// <summary>
/// Drives the player's car the way a person at a keyboard does: left, right or neither, the
/// brake key on or off, and the accelerator as the release left it (held). It decides ten
/// times a second from what a player sees (the road ahead, 60 m of it, and how the car moves)
/// and its hands follow 150 ms after it decides. <see cref="Person"/> makes it a newcomer's
/// hands: slower, later, and tapping the steering keys rather than holding them.
/// </summary>
public sealed class KeyboardDriver
{
    public const float Sight = 60f;

    private readonly Track _track;
    private readonly VehicleController _car;
    private readonly ScriptedInput _input;
    private float _every, _lag;
    private double _tapUntil = double.MaxValue;
    private readonly Queue<(double At, int Steer, bool Brake)> _hands = new();
    private double _nextDecision;
    private float _lastHeading = float.NaN;
    private double _lastTime;
    private int _steer;
    private bool _brake;
    private int _turningRound; // the way it turns round after a spin: 1 right, -1 left, 0 not turning round
    private double _slowSince = -1, _backUntil = -1;
    private double _turnCheckAt;
    private float _turnCheckHeading;
    private int _backSteer;
    private VehicleController[] _others = Array.Empty<VehicleController>();
    private VehicleController? _passing;
    private int _passSide; // the side it passes the car ahead on: 1 left, -1 right

    /// <summary>Sideways grip and braking the driver expects of a car, m/s², as a player learns them.</summary>
    public float CornerFeel = 17f;
    public float BrakeFeel = 18f;

    /// <summary>False: a driver who never touches the brake.</summary>
    public bool Brakes = true;

    /// <summary>How far down the road it looks for a bend to brake for, m.</summary>
    public float BrakeSight = Sight;

    /// <summary>Above 0: it aims at the point of the road this many seconds ahead (within sight), not nearer.</summary>
    public float AimSeconds;

    /// <summary>Above 0: a decision to steer is one press of the key for this long, never a hold; decisions that come while it is down steer nothing new.</summary>
    public float TapSeconds;

    /// <summary>Seconds between decisions, and from a decision to the hands.</summary>
    public float DecideEvery { get => _every; set => _every = value; }
    public float Lag { get => _lag; set => _lag = value; }

    /// <summary>
    /// A person new to the game: decides five times a second, its hands 300 ms behind, and
    /// steers in taps of 0.15 s, so a bend is taken tap after tap; it looks a second down the
    /// road, and brakes for a bend it sees coming from 150 m away.
    /// </summary>
    public static void Person(KeyboardDriver d)
    {
        d.DecideEvery = 0.2f;
        d.Lag = 0.3f;
        d.TapSeconds = 0.15f;
        d.AimSeconds = 1f;
        d.BrakeSight = 150f;
        d.ReadsResetHint = true;
    }

    /// <summary>Presses R when the race says "Press R to reset", as a player reading the screen does.</summary>
    public bool ReadsResetHint;

    /// <summary>Whether the race shows its reset hint now (set by the race it drives in).</summary>
    public Func<bool>? ResetHint { get; set; }

    /// <summary>Times it has pressed R.</summary>
    public int Resets { get; private set; }

    public KeyboardDriver(Track track, VehicleController car, ScriptedInput input, float decideEvery = 0.1f, float lag = 0.15f)
    {
        _track = track;
        _car = car;
        _input = input;
        _every = decideEvery;
        _lag = lag;
    }

    /// <summary>
    /// The other cars on the road, as the screen shows them: a car within sight ahead is read
    /// for how far ahead and how far across the road it is, a car alongside for which side it is on.
    /// </summary>
    public void See(IEnumerable<VehicleController> cars) => _others = cars.Where(c => c != _car).ToArray();

    /// <summary>Times the brake key went down, and the steering keys changed.</summary>
    public int BrakePresses { get; private set; }
    public int SteerChanges { get; private set; }

    /// <summary>Times the car came against another car, and against a wall (each touch once, however long it lasts).</summary>
    public int CarTouches { get; private set; }
    public int WallTouches { get; private set; }

    /// <summary>Where along the lap (m) each touch began, with 'c' for a car and 'w' for a wall, oldest first.</summary>
    public List<(char What, float At)> Touches { get; } = new();
    private bool _onCar, _onWall;

    /// <summary>Call once a frame, before the frame runs, with the game's clock.</summary>
    public void Update(double time)
    {
        if (_car.TouchingCar && !_onCar) Touched('c');
        if (_car.TouchingWall && !_onWall) Touched('w');
        _onCar = _car.TouchingCar;
        _onWall = _car.TouchingWall;
        if (_input.IsKeyDown(Key.R)) _input.Release(Key.R);
        else if (ReadsResetHint && ResetHint?.Invoke() == true)
        {
            _input.Press(Key.R);
            Resets++;
        }
        if (time >= _nextDecision)
        {
            _nextDecision = time + _every;
            var (steer, brake) = Decide(time);
            _hands.Enqueue((time + _lag, steer, brake));
        }
        while (_hands.Count > 0 && _hands.Peek().At <= time + 1e-6)
        {
            var (at, steer, brake) = _hands.Dequeue();
            if (TapSeconds <= 0f) Apply(steer, brake);
            else if (_tapUntil != double.MaxValue) Apply(_steer, brake); // a tap under way runs its time
            else
            {
                Apply(steer, brake);
                if (steer != 0) _tapUntil = at + TapSeconds;
            }
        }
        // a tap: the steering key comes up again after its press, whatever comes next
        if (time >= _tapUntil - 1e-6)
        {
            _tapUntil = double.MaxValue;
            Apply(0, _brake);
        }
    }

    private void Touched(char what)
    {
        if (what == 'c') CarTouches++;
        else WallTouches++;
        Touches.Add((what, _track.Project(_car.Position2D).Distance));
    }

    private (int Steer, bool Brake) Decide(double time)
    {
        var pos = _car.Position2D;
        var f = _car.Forward2D;
        var right = _car.Right2D;
        float v = _car.ForwardSpeed;
        float heading = _car.HeadingDegrees;
        // how fast the car is turning to the right, as the picture shows it (rad/s)
        float yawRight = 0f;
        if (!float.IsNaN(_lastHeading) && time > _lastTime)
            yawRight = -VehicleController.DeltaDegrees(heading, _lastHeading) * MathF.PI / 180f / (float)(time - _lastTime);
        _lastHeading = heading;
        _lastTime = time;

        // pressed against something and not getting anywhere: back off with the wheel the other way,
        // as a player does with the brake key (held at a standstill it reverses)
        if (time < _backUntil) return (_backSteer, true);
        if (v < 1.5f && !_brake) { if (_slowSince < 0) _slowSince = time; }
        else _slowSince = -1;
        if (_slowSince >= 0 && time - _slowSince >= 0.8)
        {
            _slowSince = -1;
            _backUntil = time + 1.2;
            _backSteer = _steer != 0 ? -_steer : 1;
            return (_backSteer, true);
        }

        var here = _track.Project(pos);
        float d0 = here.Distance;
        float half = _track.RoadHalfWidth;

        // the way the road bends ahead: the sharpest bend within sight and where it is
        float aim = Math.Clamp(6f + 0.55f * MathF.Max(0f, v), 9f, 32f);
        if (AimSeconds > 0f) aim = Math.Clamp(AimSeconds * v, aim, Sight);
        float bendAhead = Bend(d0 + aim * 0.5f, aim);
        // aim on the road, a little to the inside of the bend, or where the traffic leaves room
        float inside = Math.Clamp(-bendAhead * 400f, -0.45f, 0.45f) * half;
        var traffic = Traffic(here, v, inside, half, bendAhead);
        var target3 = _track.PointAt(d0 + aim, traffic.Lane);
        var to = new Vector2(target3.X, target3.Z) - pos;
        float x = Vector2.Dot(to, right), y = Vector2.Dot(to, f);
        float alpha = MathF.Atan2(x, y);
        float dist = MathF.Max(1f, to.Length());
        // facing well away from the road (after a spin): one key held until it faces along it again
        float off = VehicleController.DeltaDegrees(heading, _track.HeadingAt(d0)); // positive: the nose points left of the road
        float away = MathF.Abs(off);
        if (_turningRound == 0 && away > 100f)
        {
            // the shorter way round, unless it is about as long as the other: then towards the
            // middle of the road, where there is room to turn
            if (away < 150f) _turningRound = off > 0f ? 1 : -1;
            else
            {
                var middle = _track.PointAt(here.Distance);
                _turningRound = Vector2.Dot(new Vector2(middle.X, middle.Z) - pos, right) >= 0f ? 1 : -1;
            }
        }
        else if (_turningRound != 0 && away < 45f) _turningRound = 0;
        if (_turningRound != 0)
        {
            // not coming round (a wall on that side): the other way
            if (time >= _turnCheckAt)
            {
                // turned less than 20° the chosen way in the time (the angle off the road is no
                // measure: the long way round it grows before it shrinks)
                float turned = -VehicleController.DeltaDegrees(heading, _turnCheckHeading) * _turningRound;
                if (_turnCheckAt > 0 && turned < 20f) _turningRound = -_turningRound;
                _turnCheckAt = time + 1.5;
                _turnCheckHeading = heading;
            }
        }
        else _turnCheckAt = 0;
        int steer;
        if (_turningRound != 0) steer = _turningRound;
        else if (y < 0f) steer = x >= 0f ? 1 : -1; // the aim is behind: turn towards it
        else
        {
            float wanted = 2f * MathF.Sin(alpha) / dist;       // the curve that reaches the aim point
            float turning = yawRight / MathF.Max(3f, MathF.Abs(v));
            float err = wanted - turning;
            float band = 0.004f + 0.02f / MathF.Max(5f, MathF.Abs(v));
            steer = err > band ? 1 : err < -band ? -1 : 0;
        }
        // never turn into a car alongside, unless the nose already points well away from it
        // (knocked askew, heading for the edge): then it turns back along the road
        if (_turningRound == 0 && (steer > 0 && traffic.Right && off < 25f || steer < 0 && traffic.Left && off > -25f)) steer = 0;

        // turning round: slow down, but never stop (the brake key would reverse), so the held
        // accelerator takes the car round tightly
        bool brake = false;
        if (Brakes && away > 70f && v > 8f) brake = true;
        // brake for a bend that cannot be taken at this speed, in the distance still left to slow in
        else if (Brakes && v > 8f)
        {
            for (float s = 4f; s <= BrakeSight; s += 4f)
            {
                float k = MathF.Abs(Bend(d0 + s, 6f));
                if (k < 1e-4f) continue;
                float vc = MathF.Sqrt(CornerFeel / k);
                float room = MathF.Max(0f, s - v * (_lag + _every));
                if (v * v - vc * vc > 2f * BrakeFeel * room)
                {
                    brake = true;
                    break;
                }
            }
            if (traffic.Brake) brake = true;
        }
        return (steer, brake);
    }

    /// <summary>What the traffic asks: the offset to drive at, a car alongside on either side, and whether to brake for the car ahead.</summary>
    private readonly record struct Road(float Lane, bool Left, bool Right, bool Brake);

    // Reads the cars around as a player reads the screen: the nearest car ahead in the car's way
    // is passed on the side with room (kept to once chosen while there is room there), a car
    // alongside is given room, and a car ahead that cannot be passed is not driven into.
    private Road Traffic(TrackProjection here, float v, float lane, float half, float bend)
    {
        if (_others.Length == 0) return new Road(lane, false, false, false);
        float d0 = here.Distance, mine = here.Offset;
        float width = _car.Width, length = _car.Length;
        float apart = width + 1.2f;         // centre to centre, side by side with room between
        float edge = half - width * 0.5f - 0.8f;
        bool left = false, right = false;
        VehicleController? block = null;
        float blockAhead = float.MaxValue, blockOff = 0f, blockSpeed = 0f;
        float lo = -edge, hi = edge;          // the band of the road clear of the cars alongside
        for (int i = 0; i < _others.Length; i++)
        {
            var o = _others[i];
            if (!o.Node.ActiveSelf || !o.HasBody) continue;
            var pr = _track.Project(o.Position2D);
            float ahead = _track.Wrap(pr.Distance - d0 + _track.Length * 0.5f) - _track.Length * 0.5f;
            float across = pr.Offset - mine;
            if (ahead < -length - 1f || ahead > Sight) continue;
            if (ahead < length + 2f)
            {
                // alongside: room for it, and no steering into it
                if (MathF.Abs(across) < apart + 0.8f)
                {
                    if (across > 0f) { left = true; hi = MathF.Min(hi, pr.Offset - apart); }
                    else { right = true; lo = MathF.Max(lo, pr.Offset + apart); }
                }
                if (ahead < length * 0.6f) continue;
            }
            // ahead: in the way when it is across the line the car is taking and the car is catching it
            float path = mine + (lane - mine) * MathF.Min(1f, ahead / 30f);
            float closing = v - Vector2.Dot(o.Velocity2D, _car.Forward2D);
            bool near = ahead < length + 6f;
            if (MathF.Abs(pr.Offset - path) < apart && (closing > 0.5f || near) && ahead < blockAhead)
            {
                block = o;
                blockAhead = ahead;
                blockOff = pr.Offset;
                blockSpeed = v - closing;
            }
        }
        if (block is null)
        {
            _passing = null;
            _passSide = 0;
            return new Road(Within(lane, lo, hi), left, right, false);
        }
        // the side to pass on: the one chosen for this car while it stays open, else the one with
        // room that is nearer the line the car is on
        float leftLane = blockOff + apart, rightLane = blockOff - apart;
        bool leftOpen = leftLane <= MathF.Min(hi, edge) && Clear(leftLane, d0, block, blockAhead, apart);
        bool rightOpen = rightLane >= MathF.Max(lo, -edge) && Clear(rightLane, d0, block, blockAhead, apart);
        // in a bend, only on the inside: the outside of a car in a bend is where it drifts to
        if (bend > 0.004f) leftOpen = false;
        else if (bend < -0.004f) rightOpen = false;
        if (block != _passing) _passSide = 0;
        if (_passSide > 0 && !leftOpen || _passSide < 0 && !rightOpen) _passSide = 0;
        if (_passSide == 0)
        {
            if (leftOpen && rightOpen) _passSide = MathF.Abs(leftLane - mine) + MathF.Abs(leftLane - lane) <= MathF.Abs(rightLane - mine) + MathF.Abs(rightLane - lane) ? 1 : -1;
            else if (leftOpen) _passSide = 1;
            else if (rightOpen) _passSide = -1;
        }
        _passing = block;
        float to = _passSide > 0 ? leftLane : _passSide < 0 ? rightLane : lane;
        // not yet clear of it across the road: do not run into the back of it
        bool brake = false;
        float sideways = MathF.Abs(blockOff - mine);
        if (sideways < width + 0.4f && v > blockSpeed + 0.5f)
        {
            float gap = blockAhead - length - 1.5f;
            float rel = v - blockSpeed;
            float room = gap - rel * (_lag + _every);
            brake = room < 0f || rel * rel > 2f * BrakeFeel * 0.7f * room;
            if (_passSide != 0 && rel * ((_lag + _every) + 1.2f) < gap) brake = false; // time to get across first
        }
        return new Road(Within(to, lo, hi), left, right, brake);
    }

    // Into a band of the road; a band squeezed shut by cars on both sides leaves its middle.
    private static float Within(float x, float lo, float hi) => lo <= hi ? Math.Clamp(x, lo, hi) : (lo + hi) * 0.5f;

    // No other car in a lane from the car being passed to a little past it.
    private bool Clear(float lane, float d0, VehicleController passing, float passingAhead, float apart)
    {
        for (int i = 0; i < _others.Length; i++)
        {
            var o = _others[i];
            if (o == passing || !o.Node.ActiveSelf || !o.HasBody) continue;
            var pr = _track.Project(o.Position2D);
            float ahead = _track.Wrap(pr.Distance - d0 + _track.Length * 0.5f) - _track.Length * 0.5f;
            if (ahead > 0f && ahead < passingAhead + 12f && MathF.Abs(pr.Offset - lane) < apart) return false;
        }
        return true;
    }

    /// <summary>Curvature of the road (1/m, positive to the right) over a stretch centred on a lap distance.</summary>
    private float Bend(float at, float span)
    {
        float a = _track.HeadingAt(at - span * 0.5f);
        float b = _track.HeadingAt(at + span * 0.5f);
        return -VehicleController.DeltaDegrees(b, a) * MathF.PI / 180f / MathF.Max(1f, span);
    }

    private void Apply(int steer, bool brake)
    {
        if (steer != _steer) SteerChanges++;
        if (brake && !_brake) BrakePresses++;
        _steer = steer;
        _brake = brake;
        Set(Key.Right, steer > 0);
        Set(Key.Left, steer < 0);
        Set(Key.Down, brake);
    }

    private void Set(Key key, bool down)
    {
        if (down == _input.IsKeyDown(key)) return;
        if (down) _input.Press(key);
        else _input.Release(key);
    }

    public void ReleaseAll() => Apply(0, false);
}
