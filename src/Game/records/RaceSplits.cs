using Game.Race;

namespace Game.Records;

/// <summary>
/// The player's split times: the race clock where the car first reaches a quarter, a half and
/// three quarters of the lap, measured along the centre line from the start line (as the HUD's
/// lap bar measures it), worked out between the two frames it crossed in; the fourth is the
/// finish. A car that jumps ahead (put somewhere else, not driven there) has no splits this race.
/// The way run is the race's running order's, which its owner brings up to date every frame.
/// </summary>
public sealed class RaceSplits
{
    /// <summary>Further than any car drives between two frames.</summary>
    private const float Jump = 120f;

    private readonly RaceOrder _order;
    private readonly int _car;
    private readonly float _length;
    private readonly double[] _times = new double[RecordBook.Splits];
    private int _passed;
    private bool _started;
    private bool _spoilt;
    private float _lastRun;
    private double _lastTime;

    /// <param name="order">The race's running order.</param>
    /// <param name="car">The player's place in it.</param>
    public RaceSplits(RaceOrder order, int car)
    {
        ArgumentNullException.ThrowIfNull(order);
        _order = order;
        _car = car;
        _length = order.LapLength;
    }

    /// <summary>How many of the three quarter points the car has reached.</summary>
    public int Passed => _passed;

    /// <summary>The race clock at quarter point <paramref name="split"/> (0 for a quarter), once passed; 0 before.</summary>
    public double TimeAt(int split) => (uint)split < _passed ? _times[split] : 0;

    /// <summary>The distance run since the start line, in metres.</summary>
    public float Run => _order.Run(_car);

    /// <summary>Once a frame while the race clock runs, with the clock's time.</summary>
    public void Update(double raceTime)
    {
        float run = _order.Run(_car);
        if (!_started)
        {
            _started = true;
            _lastRun = run;
            _lastTime = raceTime;
            return;
        }
        if (run - _lastRun > Jump) _spoilt = true;
        while (!_spoilt && _passed < RecordBook.Splits - 1 && run >= Quarter(_passed + 1))
        {
            float at = Quarter(_passed + 1);
            double share = run > _lastRun ? Math.Clamp((at - _lastRun) / (run - _lastRun), 0f, 1f) : 1.0;
            _times[_passed++] = _lastTime + (raceTime - _lastTime) * share;
        }
        _lastRun = run;
        _lastTime = raceTime;
    }

    private float Quarter(int n) => _length * n / 4f;

    /// <summary>The four splits of a race that ended at <paramref name="finishTime"/>; null when the car did not pass every quarter on the way.</summary>
    public double[]? Finish(double finishTime)
    {
        if (_spoilt || _passed < RecordBook.Splits - 1) return null;
        _times[RecordBook.Splits - 1] = finishTime;
        for (int i = 0; i < RecordBook.Splits; i++)
            if (!(_times[i] > (i == 0 ? 0 : _times[i - 1]))) return null;
        return (double[])_times.Clone();
    }
}
