using System.Numerics;
using Game.Content.Tracks;
using Platform.Scenes;

namespace Game.Race;

/// <summary>
/// Keeps each car's distance run since the start, unwrapping the lap, so the running order
/// can be read at any moment.
/// </summary>
public sealed class RaceOrder
{
    private readonly Track _track;
    private readonly SceneNode[] _cars;
    private readonly float[] _run;
    private readonly float[] _last;
    private readonly bool[] _started;
    private readonly int[] _order;

    public RaceOrder(Track track, SceneNode[] cars)
    {
        _track = track;
        _cars = cars;
        _run = new float[cars.Length];
        _last = new float[cars.Length];
        _started = new bool[cars.Length];
        _order = new int[cars.Length];
    }

    public IReadOnlyList<SceneNode> Cars => _cars;

    /// <summary>The length of a lap, metres.</summary>
    public float LapLength => _track.Length;

    public float Run(int car) => _run[car];

    public void Update()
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
                continue;
            }
            float delta = d - _last[i];
            if (delta > len / 2) delta -= len;
            if (delta < -len / 2) delta += len;
            _run[i] += delta;
            _last[i] = d;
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
