using Game.Settings;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// The gamepad's rumble in a race: a short kick when the player's car hits a wall (a heavy one,
/// in the big motor) or another car (a sharper one, in the small motor), as strong and as long as
/// the knock was hard. Grinding along a wall does not buzz on and on: once a wall hit has kicked,
/// the car has to come clear of the wall for a moment, or hit it much harder, to kick again. Only while the race is
/// being raced and not paused, and only with the rumble switched on in the settings.
/// </summary>
public sealed class RaceRumble : Component
{
    public required GamePlay_Controller controller;

    /// <summary>The race's knocks, the player's among them.</summary>
    public required RaceKnocks knocks;

    /// <summary>Shortest and longest kick, seconds.</summary>
    public float shortest = 0.1f;
    public float longest = 0.35f;

    /// <summary>
    /// Knock speeds (m/s taken out of the car) of the softest and the fullest kick. A car bounces
    /// off a wall, so a hit head-on at 100 km/h takes out about 35 m/s.
    /// </summary>
    public float softSpeed = VehicleController.KnockSpeed;
    public float fullSpeed = 30f;

    /// <summary>Least time between two kicks, seconds, unless the later knock is much the harder.</summary>
    public float gap = 0.25f;

    /// <summary>Least time between two kicks whatever they are, seconds.</summary>
    public float leastGap = 0.08f;

    /// <summary>A car clear of the walls this long (seconds) has come off the wall; bouncing along it is still grinding.</summary>
    public float offWallTime = 0.3f;

    private RaceKnocks? _heard;
    private SettingsService? _settings;

    // the hardest knock of each kind since the last frame
    private float _wall, _car;
    // the last kick, and whether the car has stayed on the wall since that kick was a wall's
    private double _lastAt = double.NegativeInfinity;
    private float _lastStrength;
    private bool _onWallSinceKick;
    private float _offWall;

    /// <summary>Whether a knock may shake the pad now.</summary>
    public bool Allowed
    {
        get
        {
            if (controller is null || !controller.ClockRunning || controller.IsPaused || controller.HasResult) return false;
            if (Clock.TimeScale <= 0f) return false;
            return (_settings ??= SettingsService.Of(Engine)).Current.Rumble;
        }
    }

    protected override void OnBegin()
    {
        _settings = SettingsService.Of(Engine);
        _heard = knocks;
        if (_heard is not null) _heard.Knocked += OnKnock;
    }

    protected override void OnDestroyed()
    {
        if (_heard is not null) _heard.Knocked -= OnKnock;
        _heard = null;
    }

    private VehicleController? Player => controller?.PlayerCar?.Get<VehicleController>();

    /// <summary>Only the player's own knocks shake the pad: the hardest of a frame, against a wall or a car.</summary>
    private void OnKnock(VehicleController car, float speed, bool wall)
    {
        if (car != Player) return;
        if (wall && speed > _wall) _wall = speed;
        if (!wall && speed > _car) _car = speed;
    }

    protected override void OnFrame()
    {
        float wall = _wall, car = _car;
        _wall = _car = 0f;
        var player = Player;
        if (player is not null)
        {
            _offWall = player.TouchingWall ? 0f : _offWall + Clock.DeltaTime;
            if (_offWall >= offWallTime) _onWallSinceKick = false;
        }
        if (!Allowed || (wall <= 0f && car <= 0f)) return;

        bool isWall = Strength(wall) >= Strength(car);
        float strength = Strength(isWall ? wall : car);
        if (strength <= 0f) return;

        double now = Clock.Time;
        double since = now - _lastAt;
        bool muchHarder = strength >= 2f * _lastStrength;
        if (since < leastGap) return;
        // still grinding along the wall that kicked last: only a much harder hit kicks again
        if (isWall && _onWallSinceKick && !muchHarder) return;
        if (since < gap && !muchHarder) return;

        var (left, right) = isWall ? (strength, 0.6f * strength) : (0.45f * strength, strength);
        float seconds = shortest + (longest - shortest) * Share(isWall ? wall : car);
        Input.Vibrate(left, right, seconds);
        _lastAt = now;
        _lastStrength = strength;
        _onWallSinceKick = isWall;
    }

    /// <summary>Where a knock falls between the softest and the fullest, 0..1.</summary>
    private float Share(float speed) =>
        Math.Clamp((speed - softSpeed) / MathF.Max(0.01f, fullSpeed - softSpeed), 0f, 1f);

    /// <summary>How hard a knock of this speed (m/s) kicks, 0..1: nothing below a knock, a light kick for a touch, full for a slam.</summary>
    internal float Strength(float speed) =>
        !(speed >= softSpeed) || !float.IsFinite(speed) ? 0f : 0.25f + 0.75f * Share(speed);
}
