using System.Numerics;
using Game.Content.Tracks;
using Platform.Scenes;

namespace Game.Race;

/// <summary>
/// Keeps each car's distance run since the start, unwrapping the lap, so the running order
/// can be read at any moment; and the race time each car passed marks spaced evenly along the
/// lap from the line, so the gap between two cars is the time between their passing the same
/// mark.
/// </summary>
public sealed class RaceOrder
{
    /// <summary>Metres between two marks, at most.</summary>
    public const float MarkSpacing = 20f;

    private readonly Track _track;
    private readonly SceneNode[] _cars;
    private readonly float[] _run;
    private readonly float[] _last;
    private readonly bool[] _started;
    private readonly float _spacing;
    private readonly int _marksPerLap;
    // the time each car passed each mark (two laps of them), and the marks passed so far
    private readonly float[,] _passedAt;
    private readonly int[] _marksPassed;
    private readonly float[] _lastTime;

    public RaceOrder(Track track, SceneNode[] cars)
    {
        _track = track;
        _cars = cars;
        _run = new float[cars.Length];
        _last = new float[cars.Length];
        _started = new bool[cars.Length];
        _marksPerLap = Math.Max(1, (int)MathF.Ceiling(track.Length / MarkSpacing));
        _spacing = track.Length / _marksPerLap;
        _passedAt = new float[cars.Length, 2 * _marksPerLap + 1];
        _marksPassed = new int[cars.Length];
        _lastTime = new float[cars.Length];
    }

    /// <summary>Marks a lap; mark <see cref="MarksPerLap"/> is the finish line.</summary>
    public int MarksPerLap => _marksPerLap;

    public IReadOnlyList<SceneNode> Cars => _cars;

    /// <summary>The length of a lap, metres.</summary>
    public float LapLength => _track.Length;

    public float Run(int car) => _run[car];

    /// <summary>Marks car <paramref name="car"/> has passed since the start (the line counts as the first).</summary>
    public int MarksPassed(int car) => _marksPassed[car];

    /// <summary>The race time car <paramref name="car"/> passed mark <paramref name="mark"/> at (0 the line at the start), or null when it has not yet.</summary>
    public float? PassedAt(int car, int mark) => mark >= 0 && mark < _marksPassed[car] ? _passedAt[car, mark] : null;

    /// <summary>
    /// Seconds car <paramref name="behind"/> is behind car <paramref name="ahead"/> on the road:
    /// the time between their passing the last mark both have passed (negative when the one
    /// called behind is in fact ahead); null before they have a mark in common.
    /// </summary>
    public float? Gap(int ahead, int behind)
    {
        int mark = Math.Min(_marksPassed[ahead], _marksPassed[behind]) - 1;
        if (mark < 0) return null;
        return _passedAt[behind, mark] - _passedAt[ahead, mark];
    }

    /// <summary>The car in 1-based place <paramref name="place"/> of the running order, or −1 for none.</summary>
    public int CarAt(int place, IReadOnlyList<SceneNode> finished)
    {
        for (int i = 0; i < _cars.Length; i++)
            if (_cars[i].ActiveInHierarchy && PlaceOf(i, finished) == place) return i;
        return -1;
    }

    /// <summary>Follows the cars at race time <paramref name="time"/> (the clock stands at 0 until the start).</summary>
    public void Update(float time = 0f)
    {
        float len = _track.Length;
        for (int i = 0; i < _cars.Length; i++)
        {
            var p = _cars[i].Position;
            var xz = new Vector2(p.X, p.Z);
            float d = _track.TryProject(xz, 40f, out var near) ? near.Distance : _track.Project(xz).Distance;
            if (!_started[i])
            {
                _started[i] = true;
                _last[i] = d;
                // The grid stands behind the line: count from the line, so the grid is just below zero.
                float fromLine = d - _track.FinishLine.Distance;
                if (fromLine > len / 2) fromLine -= len;
                if (fromLine < -len / 2) fromLine += len;
                _run[i] = fromLine;
                _lastTime[i] = time;
                continue;
            }
            float delta = d - _last[i];
            if (delta > len / 2) delta -= len;
            if (delta < -len / 2) delta += len;
            float before = _run[i];
            _run[i] += delta;
            _last[i] = d;
            PassMarks(i, before, _run[i], _lastTime[i], time);
            _lastTime[i] = time;
        }
    }

    /// <summary>Marks passed between two updates, each at the time the car got there between them.</summary>
    private void PassMarks(int car, float from, float to, float fromTime, float toTime)
    {
        int capacity = _passedAt.GetLength(1);
        while (_marksPassed[car] < capacity)
        {
            float at = _marksPassed[car] * _spacing;
            if (to < at) return;
            float share = to > from ? Math.Clamp((at - from) / (to - from), 0f, 1f) : 1f;
            _passedAt[car, _marksPassed[car]] = fromTime + (toTime - fromTime) * share;
            _marksPassed[car]++;
        }
    }

    /// <summary>1-based place of a car: finished cars in their finishing order, then by distance run.</summary>
    public int PlaceOf(int car, IReadOnlyList<SceneNode> finished)
    {
        int own = IndexIn(finished, _cars[car]);
        if (own >= 0) return own + 1;
        int place = finished.Count + 1;
        for (int i = 0; i < _cars.Length; i++)
        {
            if (i == car || IndexIn(finished, _cars[i]) >= 0 || !_cars[i].ActiveInHierarchy) continue;
            if (_run[i] > _run[car]) place++;
        }
        return place;
    }

    private static int IndexIn(IReadOnlyList<SceneNode> list, SceneNode n)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == n) return i;
        return -1;
    }
}
