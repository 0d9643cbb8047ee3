using Game.Content.Tracks;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// Gets a rival back on the road the way the player's reset does (<see cref="RoadPlacing"/>):
/// one that has got no further round the lap than it had ever been for <see cref="StuckLimit"/>
/// seconds (its driver's own stuck time counts too), or has pointed the wrong way round the
/// circuit for <see cref="BackwardsLimit"/>, is put back at once (a rival gets no fade) at the
/// furthest it had got, in a clear lane, and its driver is told. Ground is what the race's
/// order counts: going back and driving forward again is no ground, and the reset neither takes
/// ground from the rival nor gives it any, so from its standstill it is a metre past its best
/// well inside three seconds. Watched once a physics step, from the simulated cars alone.
/// </summary>
public sealed class RivalRecovery : Component
{
    public required Track track;
    public required GamePlay_Controller controller;

    /// <summary>Seconds a rival may gain no ground before it is put back.</summary>
    public const float StuckLimit = 1.6f;

    /// <summary>Metres past the furthest it has been that count as ground gained.</summary>
    public const float Headway = 1f;

    /// <summary>Seconds a rival may point the wrong way round the circuit before it is put back.</summary>
    public const float BackwardsLimit = 1f;

    private RoadPlacing[]? _placings;
    private float[] _backwardsFor = Array.Empty<float>();
    private int[] _resets = Array.Empty<int>();
    // per rival: lap distance last step, metres driven round the lap since the release, the most of them, seconds since that grew
    private float[] _lastAt = Array.Empty<float>(), _run = Array.Empty<float>(), _best = Array.Empty<float>(), _still = Array.Empty<float>();
    private bool[] _counting = Array.Empty<bool>();

    /// <summary>Times the rival in slot <paramref name="slot"/> has been put back this race.</summary>
    public int ResetsOf(int slot) => slot >= 0 && slot < _resets.Length ? _resets[slot] : 0;

    protected override void OnFixedStep()
    {
        if (track is null || controller is null || !controller.HasBegun) return;
        var rivals = controller.AICarsList;
        if (_placings is null)
        {
            // the race has put every rival on its grid slot: that is where each starts from
            _placings = new RoadPlacing[rivals.Length];
            _backwardsFor = new float[rivals.Length];
            _resets = new int[rivals.Length];
            _lastAt = new float[rivals.Length];
            _run = new float[rivals.Length];
            _best = new float[rivals.Length];
            _still = new float[rivals.Length];
            _counting = new bool[rivals.Length];
            for (int i = 0; i < rivals.Length; i++)
            {
                _placings[i] = new RoadPlacing(track);
                _placings[i].StartFrom(rivals[i].Position);
            }
        }
        float dt = Clock.DeltaTime;
        for (int i = 0; i < rivals.Length; i++) Watch(i, rivals[i], dt);
    }

    private void Watch(int slot, SceneNode car, float dt)
    {
        if (!car.ActiveInHierarchy) return;
        var vc = car.Get<VehicleController>();
        var driver = car.Get<AiDriver>();
        if (vc is null || driver is null || !vc.controlEnabled)
        {
            _backwardsFor[slot] = 0f;
            _counting[slot] = false;
            return;
        }
        var placing = _placings![slot];
        var seen = placing.Watch(vc);
        bool backwards = seen.Near && (seen.WrongWay || placing.FacesBackwards(vc));
        _backwardsFor[slot] = backwards ? _backwardsFor[slot] + dt : 0f;
        if (seen.Near) FollowGround(slot, placing.LastDistance, dt);
        if (driver.StuckFor < StuckLimit && _still[slot] < StuckLimit && _backwardsFor[slot] < BackwardsLimit) return;
        if (!placing.HasSafe) return;
        if (_counting[slot]) placing.PutBackAt(vc, controller!, track.Wrap(placing.LastDistance + _best[slot] - _run[slot]));
        else placing.PutBack(vc, controller!);
        driver.WasPlaced();
        _backwardsFor[slot] = 0f;
        _still[slot] = 0f;
        _resets[slot]++;
    }

    /// <summary>The ground a rival has made round the lap since control was given, and how long since it last made more.</summary>
    private void FollowGround(int slot, float at, float dt)
    {
        if (!_counting[slot])
        {
            _counting[slot] = true;
            _lastAt[slot] = at;
            _run[slot] = _best[slot] = _still[slot] = 0f;
            return;
        }
        float half = track.Length * 0.5f;
        float moved = track.Wrap(at - _lastAt[slot] + half) - half;
        _lastAt[slot] = at;
        _run[slot] += moved;
        if (_run[slot] > _best[slot] + Headway)
        {
            _best[slot] = _run[slot];
            _still[slot] = 0f;
        }
        else _still[slot] += dt;
    }
}
