using System.Numerics;
using Game.Content.Tracks;
using Game.Race;
using Platform.Scenes;

namespace Game.Tests.Race;

/// <summary>
/// When each car first passed marks set at equal steps along the lap, from the line (0) to the
/// line again (the lap's length); fed each car's distance run and the time, step by step. Two
/// cars' times at the same mark are the time gap between them there.
/// </summary>
public sealed class PassingTimes
{
    private readonly float _length, _spacing;
    private readonly float[][] _at;
    private readonly float[] _lastRun, _lastTime, _finish;
    private readonly bool[] _seen;

    public PassingTimes(int cars, float length, float spacing = 5f)
    {
        _length = length;
        _spacing = spacing;
        int marks = (int)MathF.Floor(length / spacing) + 1;
        _at = new float[cars][];
        for (int c = 0; c < cars; c++)
        {
            _at[c] = new float[marks];
            Array.Fill(_at[c], float.NaN);
        }
        _lastRun = new float[cars];
        _lastTime = new float[cars];
        _finish = new float[cars];
        Array.Fill(_finish, float.NaN);
        _seen = new bool[cars];
    }

    public float Spacing => _spacing;

    /// <summary>The car has run <paramref name="run"/> metres from the line at <paramref name="time"/>; marks passed since its last record get their times, in proportion.</summary>
    public void Record(int car, float run, float time)
    {
        if (_seen[car] && run > _lastRun[car])
        {
            float r0 = _lastRun[car], t0 = _lastTime[car];
            var at = _at[car];
            int first = Math.Max(0, (int)MathF.Floor(r0 / _spacing) + 1);
            int last = Math.Min(at.Length - 1, (int)MathF.Floor(run / _spacing));
            for (int k = first; k <= last; k++)
                if (float.IsNaN(at[k])) at[k] = t0 + (k * _spacing - r0) / (run - r0) * (time - t0);
            if (float.IsNaN(_finish[car]) && r0 < _length && run >= _length)
                _finish[car] = t0 + (_length - r0) / (run - r0) * (time - t0);
        }
        _seen[car] = true;
        _lastRun[car] = run;
        _lastTime[car] = time;
    }

    /// <summary>When the car first passed mark <paramref name="mark"/>; NaN before it did.</summary>
    public float At(int car, int mark) => _at[car][mark];

    /// <summary>When the car first got a lap from the line; NaN before it did.</summary>
    public float Finish(int car) => _finish[car];

    public bool Finished(int car) => !float.IsNaN(_finish[car]);

    /// <summary>
    /// The smallest time gap between two cars at the marks both have passed from
    /// <paramref name="from"/> metres on; NaN when there are none.
    /// </summary>
    public float Gap(int a, int b, float from)
    {
        float best = float.NaN;
        var ta = _at[a];
        var tb = _at[b];
        for (int k = Math.Max(0, (int)MathF.Ceiling(from / _spacing)); k < ta.Length; k++)
        {
            float g = MathF.Abs(ta[k] - tb[k]);
            if (!float.IsNaN(g) && !(g >= best)) best = g;
        }
        return best;
    }
}

/// <summary>
/// Passes among a set of cars: for every pair, which of the two is further round; a change of
/// that order that then holds for <see cref="Hold"/> seconds is one pass. Before
/// <see cref="From"/> seconds (the start, when the grid shakes itself out) the order is only
/// followed, never counted; a pair with a car no longer counting (finished) stays as it is.
/// </summary>
public sealed class PassCount
{
    private readonly int _cars;
    private readonly sbyte[] _order;
    private readonly float[] _since;

    public PassCount(int cars, float hold = 1f, float from = 5f)
    {
        _cars = cars;
        Hold = hold;
        From = from;
        _order = new sbyte[cars * cars];
        _since = new float[cars * cars];
        Array.Fill(_since, float.NaN);
    }

    public float Hold { get; }
    public float From { get; }
    public int Count { get; private set; }

    public void Step(float time, ReadOnlySpan<float> run, ReadOnlySpan<bool> counting)
    {
        for (int i = 0; i < _cars; i++)
            for (int j = i + 1; j < _cars; j++)
            {
                if (!counting[i] || !counting[j]) continue;
                int p = i * _cars + j;
                sbyte now = run[i] > run[j] ? (sbyte)1 : run[i] < run[j] ? (sbyte)-1 : _order[p];
                if (time < From || _order[p] == 0)
                {
                    _order[p] = now;
                    _since[p] = float.NaN;
                    continue;
                }
                if (now == _order[p])
                {
                    _since[p] = float.NaN;
                    continue;
                }
                if (float.IsNaN(_since[p])) _since[p] = time;
                else if (time - _since[p] >= Hold)
                {
                    _order[p] = now;
                    _since[p] = float.NaN;
                    Count++;
                }
            }
    }
}

/// <summary>
/// Watches every car of a race, step by step from the release: how far round each one is, when
/// it passes the marks of the lap and the line, the passes among the rivals, the longest any
/// rival gained no ground, and the corners the rivals took with their middle off the road.
/// Car 0 is the player's, cars 1 to 7 the rivals in the race's order. Nothing is allocated per step.
/// </summary>
public sealed class RaceWatch
{
    /// <summary>Ground a car must gain past the furthest it has been for it to count as moving on, metres.</summary>
    public const float Headway = 1f;

    /// <summary>How far from its grid slot a car counts as away, metres, and how long after the release it may take to get there, seconds.</summary>
    public const float GridClear = 30f, GridGrace = 5f;

    private Track _track = null!;
    private SceneNode[] _cars = Array.Empty<SceneNode>();
    private RaceOrder _order = null!;
    private float[] _run = Array.Empty<float>();
    private float[] _best = Array.Empty<float>(), _bestAt = Array.Empty<float>();
    private float[] _start = Array.Empty<float>();
    private bool[] _counting = Array.Empty<bool>(), _clear = Array.Empty<bool>();
    private bool[][] _offCorner = Array.Empty<bool[]>();
    private TrackCorner[] _corners = Array.Empty<TrackCorner>();

    public PassingTimes Times { get; private set; } = null!;
    public PassCount Passes { get; private set; } = null!;

    /// <summary>The longest a rival went without gaining ground, seconds, up to its finish.</summary>
    public float LongestStuck { get; private set; }

    /// <summary>The rival (0 to 6) of <see cref="LongestStuck"/>, and the lap distance it got no further than then.</summary>
    public int StuckRival { get; private set; } = -1;
    public float StuckAt { get; private set; }
    public float StuckFrom { get; private set; }

    /// <summary>Corners a rival took with its middle further from the road's middle than the road's half-width, each counted once a rival.</summary>
    public int OffRoadCorners { get; private set; }

    /// <summary>The furthest a rival's middle was past the road's edge in a corner, metres.</summary>
    public float FurthestOff { get; private set; }

    public int Cars => _cars.Length;

    /// <summary>Starts watching at the release.</summary>
    public void Begin(GamePlay_Controller race, Track track)
    {
        _track = track;
        var rivals = race.AICarsList;
        _cars = new SceneNode[rivals.Length + 1];
        _cars[0] = race.PlayerCar!;
        for (int i = 0; i < rivals.Length; i++) _cars[i + 1] = rivals[i];
        int n = _cars.Length;
        _run = new float[n];
        _best = new float[n];
        _bestAt = new float[n];
        _counting = new bool[n];
        _start = new float[n];
        _clear = new bool[n];
        _corners = track.Corners.ToArray();
        _offCorner = new bool[n][];
        Times = new PassingTimes(n, track.Length);
        Passes = new PassCount(n - 1);
        LongestStuck = 0f;
        StuckRival = -1;
        OffRoadCorners = 0;
        FurthestOff = 0f;
        _order = new RaceOrder(track, _cars);
        _order.Update();
        for (int c = 0; c < n; c++)
        {
            _offCorner[c] = new bool[_corners.Length];
            _run[c] = _order.Run(c);
            _best[c] = _run[c];
            _start[c] = _run[c];
            _counting[c] = true;
            Times.Record(c, _run[c], 0f);
        }
    }

    /// <summary>After a physics step, <paramref name="time"/> seconds after the release.</summary>
    public void Step(float time)
    {
        float half = _track.RoadHalfWidth;
        _order.Update();
        for (int c = 0; c < _cars.Length; c++)
        {
            if (!_counting[c]) continue;
            _run[c] = _order.Run(c);
            Times.Record(c, _run[c], time);
            if (c == 0) continue;
            FollowHeadway(c, time);
            var pr = Project(c);
            if (pr.DistanceToCentre > half)
            {
                int k = CornerAt(pr.Distance);
                if (k >= 0) FurthestOff = MathF.Max(FurthestOff, pr.DistanceToCentre - half);
                if (k >= 0 && !_offCorner[c][k])
                {
                    _offCorner[c][k] = true;
                    OffRoadCorners++;
                }
            }
        }
        Passes.Step(time, _run.AsSpan(1), _counting.AsSpan(1));
        for (int c = 0; c < _cars.Length; c++)
            if (Times.Finished(c)) _counting[c] = false;
    }

    // The longest stretch of a rival's race without ground gained past the furthest it has got.
    private void FollowHeadway(int c, float time)
    {
        if (!_clear[c])
        {
            // the grid's queue at the release is no stop: a car counts from its first metres
            // clear of its slot, or, when it is not clear of it a while after the release, from then
            if (_run[c] >= _start[c] + GridClear) _clear[c] = true;
            else if (time < GridGrace) return;
            _best[c] = _run[c];
            _bestAt[c] = _clear[c] ? time : GridGrace;
            if (_clear[c]) return;
        }
        if (_run[c] > _best[c] + Headway)
        {
            _best[c] = _run[c];
            _bestAt[c] = time;
        }
        else if (time - _bestAt[c] > LongestStuck)
        {
            LongestStuck = time - _bestAt[c];
            StuckRival = c - 1;
            StuckAt = _track.Wrap(_best[c] + _track.FinishLine.Distance);
            StuckFrom = _bestAt[c];
        }
    }

    /// <summary>Every rival has crossed the line.</summary>
    public bool RivalsFinished
    {
        get
        {
            for (int c = 1; c < _cars.Length; c++)
                if (!Times.Finished(c)) return false;
            return true;
        }
    }

    /// <summary>The player's time over the line (from the middle of the car), NaN before.</summary>
    public float PlayerTime => Times.Finish(0);

    /// <summary>Rival <paramref name="slot"/>'s (0 to 6) time over the line, NaN before it crossed.</summary>
    public float RivalTime(int slot) => Times.Finish(slot + 1);

    /// <summary>The smallest time gap between the player and any rival from a quarter of the lap to the line; NaN when none.</summary>
    public float Closest()
    {
        float best = float.NaN;
        for (int c = 1; c < _cars.Length; c++)
        {
            float g = Times.Gap(0, c, _track.Length / 4f);
            if (!float.IsNaN(g) && !(g >= best)) best = g;
        }
        return best;
    }

    private TrackProjection Project(int car)
    {
        var p = _cars[car].Position;
        var xz = new Vector2(p.X, p.Z);
        return _track.TryProject(xz, _track.WallOffset + 10f, out var near) ? near : _track.Project(xz);
    }

    // The corner a lap distance is in (entry to exit, round the line either way); -1 on a straight.
    private int CornerAt(float distance)
    {
        for (int k = 0; k < _corners.Length; k++)
        {
            var corner = _corners[k];
            float into = _track.Wrap(distance - corner.Entry);
            float span = _track.Wrap(corner.Exit - corner.Entry);
            if (into <= span) return k;
        }
        return -1;
    }
}
