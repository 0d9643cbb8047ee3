using Game.Content.Tracks;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// Gets a rival back on the road the way the player's reset does (<see cref="RoadPlacing"/>):
/// one that has gained no ground for <see cref="StuckLimit"/> seconds, or has pointed the wrong
/// way round the circuit for <see cref="BackwardsLimit"/>, is put behind the last place it was
/// on the road and going the right way, at once (a rival gets no fade), and its driver is told.
/// So no rival is ever stuck for more than three seconds. Watched once a physics step, from the
/// simulated cars alone.
/// </summary>
public sealed class RivalRecovery : Component
{
    public required Track track;
    public required GamePlay_Controller controller;

    /// <summary>Seconds a rival may gain no ground before it is put back.</summary>
    public const float StuckLimit = 2f;

    /// <summary>Seconds a rival may point the wrong way round the circuit before it is put back.</summary>
    public const float BackwardsLimit = 1f;

    private RoadPlacing[]? _placings;
    private float[] _backwardsFor = Array.Empty<float>();
    private int[] _resets = Array.Empty<int>();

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
            return;
        }
        var placing = _placings![slot];
        var seen = placing.Watch(vc);
        bool backwards = seen.Near && (seen.WrongWay || placing.FacesBackwards(vc));
        _backwardsFor[slot] = backwards ? _backwardsFor[slot] + dt : 0f;
        if (driver.StuckFor < StuckLimit && _backwardsFor[slot] < BackwardsLimit) return;
        if (!placing.HasSafe) return;
        placing.PutBack(vc, controller!);
        driver.WasPlaced();
        _backwardsFor[slot] = 0f;
        _resets[slot]++;
    }
}
