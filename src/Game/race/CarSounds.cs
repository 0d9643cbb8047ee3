using System.Numerics;
using Game.Settings;
using Game.State;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// What the cars' brushes with the road, the walls and one another sound like: tyres squealing
/// as they slide, bodywork grinding along a wall, and a thump on a knock (a crunch when a car
/// slams into a wall). The player's car is heard wherever the camera is; of the rivals, the one
/// sliding or rubbing loudest as heard from the camera has a voice of its own, quieter and
/// fading with distance. Like the other effects it follows the sound switch and the player's
/// effects volume (which it also sets on every car's engine), and it is silent while the race is
/// paused and outside the racing itself (the countdown, after the finish).
/// </summary>
public sealed class CarSounds : Component
{
    public required GamePlay_Controller controller;

    /// <summary>The race's knocks, every car's.</summary>
    public required RaceKnocks heard;

    /// <summary>The cameras that may draw the race: the rivals are heard from the shown one of highest depth.</summary>
    public Camera[] listeners = Array.Empty<Camera>();

    public required AudioClip squealClip;
    public required AudioClip scrapeClip;
    public required AudioClip thumpClip;
    public required AudioClip crunchClip;

    /// <summary>The channel the knocks are played on.</summary>
    public required AudioChannel knocks;

    /// <summary>Loudest the tyres and the scraping are, for the player's car.</summary>
    public float squealVolume = 0.7f;
    public float scrapeVolume = 0.8f;

    /// <summary>Share of the volume the rivals get up close.</summary>
    public float othersVolume = 0.5f;

    /// <summary>Rivals are heard in full this near the camera, not at all beyond the far distance.</summary>
    public float nearDistance = 6f;
    public float farDistance = 80f;

    /// <summary>Least time (seconds) between two knocks, unless the later one is much the harder.</summary>
    public float knockGap = 0.2f;

    /// <summary>A wall hit taking out at least this much speed (m/s) crunches rather than thumps.</summary>
    public float crunchSpeed = 7f;

    /// <summary>A rub is heard for this long (seconds) after the last physics step that touched the wall.</summary>
    public float rubHold = 0.1f;

    public int sampleRate = 44100;

    private readonly Loop _playerTyres = new("tyres");
    private readonly Loop _playerScrape = new("scrape");
    private readonly Loop _rivalTyres = new("rival tyres");
    private readonly Loop _rivalScrape = new("rival scrape");

    private VehicleController[] _rivals = Array.Empty<VehicleController>();
    private float[] _rivalRub = Array.Empty<float>();
    private RaceKnocks? _heard;
    private EngineSound[] _engines = Array.Empty<EngineSound>();
    private SettingsService? _settings;
    private SceneNode? _playerNode;
    private VehicleController? _player;
    private float _playerRub;

    // the loudest knock of this frame, and the last one played
    private float _knockVolume;
    private bool _knockCrunch;
    private double _lastKnockAt = double.NegativeInfinity;
    private float _lastKnockVolume;

    /// <summary>The player's tyres and scraping, and the rivals' (for checks of what they are doing).</summary>
    public LoopVoice PlayerTyres => _playerTyres.Voice;
    public LoopVoice PlayerScrape => _playerScrape.Voice;
    public LoopVoice RivalTyres => _rivalTyres.Voice;
    public LoopVoice RivalScrape => _rivalScrape.Voice;

    /// <summary>Whether the cars may be heard now: sound on, the race under way and not paused.</summary>
    public bool Audible
    {
        get
        {
            if (controller is null || !controller.ClockRunning || controller.IsPaused) return false;
            if (Clock.TimeScale <= 0f) return false;
            // the pause silences the player's engine at once, before time stops
            if (Player is { engineVolumeMax: <= 0f }) return false;
            return Constant.IsSoundOn(Prefs);
        }
    }

    protected override void OnBegin()
    {
        if (controller is null) return;
        var rivals = new List<VehicleController>();
        foreach (var node in controller.AICarsList)
            if (node.Get<VehicleController>() is { } vc) rivals.Add(vc);
        _rivals = rivals.ToArray();
        _rivalRub = new float[_rivals.Length];
        _heard = heard;
        if (_heard is not null) _heard.Knocked += Knock;
        var engines = new List<EngineSound>();
        foreach (var node in controller.PlayerCarsList.Concat(controller.AICarsList))
            if (node.Get<EngineSound>() is { } engine) engines.Add(engine);
        _engines = engines.ToArray();
        SetEngineLevels();
    }

    /// <summary>The player's effects volume, 0..1.</summary>
    public float EffectsLevel => Math.Clamp((_settings ??= SettingsService.Of(Engine)).Current.EffectsLevel, 0f, 1f);

    // Before the engines set their own volumes this frame.
    protected override void OnFrame()
    {
        if (Engine.Watched) SetEngineLevels();
    }

    private void SetEngineLevels()
    {
        float level = EffectsLevel;
        for (int i = 0; i < _engines.Length; i++) _engines[i].volumeScale = level;
    }

    protected override void OnShown()
    {
        _playerTyres.Start(this, squealClip);
        _playerScrape.Start(this, scrapeClip);
        _rivalTyres.Start(this, squealClip);
        _rivalScrape.Start(this, scrapeClip);
    }

    protected override void OnHidden()
    {
        _playerTyres.Stop();
        _playerScrape.Stop();
        _rivalTyres.Stop();
        _rivalScrape.Stop();
    }

    protected override void OnDestroyed()
    {
        if (_heard is not null) _heard.Knocked -= Knock;
        _heard = null;
        _playerTyres.Dispose();
        _playerScrape.Dispose();
        _rivalTyres.Dispose();
        _rivalScrape.Dispose();
    }

    private VehicleController? Player
    {
        get
        {
            var node = controller?.PlayerCar;
            if (node != _playerNode)
            {
                _playerNode = node;
                _player = node?.Get<VehicleController>();
            }
            return _player;
        }
    }

    protected override void OnLateFrame()
    {
        // Nobody hears a simulation nobody watches.
        if (!Engine.Watched) return;
        bool on = Audible;
        float level = EffectsLevel;
        float dt = Clock.DeltaTime;
        var player = Player;
        var ear = Ear(player);

        float tyres = 0f, tyresPitch = 1f, scrape = 0f, scrapePitch = 1f;
        if (player is not null && player.IsActiveAndEnabled)
        {
            _playerRub = player.TouchingWall ? rubHold : MathF.Max(0f, _playerRub - dt);
            float kmh = player.SpeedKmh;
            tyres = SquealLevel(player.Slip, kmh) * (1f - 0.8f * player.OffRoad);
            tyresPitch = SquealPitch(tyres);
            scrape = _playerRub > 0f ? ScrapeLevel(kmh) : 0f;
            scrapePitch = ScrapePitch(kmh);
        }
        _playerTyres.Set(on ? tyres * squealVolume * level : 0f, tyresPitch);
        _playerScrape.Set(on ? scrape * scrapeVolume * level : 0f, scrapePitch);

        // the rivals: the loudest of each kind as heard from the camera
        float rivalTyres = 0f, rivalTyresPitch = 1f, rivalScrape = 0f, rivalScrapePitch = 1f;
        for (int i = 0; i < _rivals.Length; i++)
        {
            var car = _rivals[i];
            if (!car.IsActiveAndEnabled) continue;
            _rivalRub[i] = car.TouchingWall ? rubHold : MathF.Max(0f, _rivalRub[i] - dt);
            float fade = Fade(ear, car);
            if (fade <= 0f) continue;
            float kmh = car.SpeedKmh;
            float t = SquealLevel(car.Slip, kmh) * (1f - 0.8f * car.OffRoad);
            if (t * fade > rivalTyres)
            {
                rivalTyres = t * fade;
                rivalTyresPitch = SquealPitch(t);
            }
            float s = _rivalRub[i] > 0f ? ScrapeLevel(kmh) : 0f;
            if (s * fade > rivalScrape)
            {
                rivalScrape = s * fade;
                rivalScrapePitch = ScrapePitch(kmh);
            }
        }
        float others = Math.Clamp(othersVolume, 0f, 1f);
        _rivalTyres.Set(on ? rivalTyres * others * squealVolume * level : 0f, rivalTyresPitch);
        _rivalScrape.Set(on ? rivalScrape * others * scrapeVolume * level : 0f, rivalScrapePitch);

        if (_knockVolume > 0f)
        {
            if (on) PlayKnock(_knockVolume, _knockCrunch, level);
            _knockVolume = 0f;
            _knockCrunch = false;
        }
    }

    /// <summary>A car knocked into a wall or a car, losing <paramref name="speed"/> m/s: the loudest of a frame is heard.</summary>
    internal void Knock(VehicleController car, float speed, bool wall)
    {
        if (!car.IsActiveAndEnabled) return;
        float volume = KnockLevel(speed);
        if (car != Player) volume *= Math.Clamp(othersVolume, 0f, 1f) * Fade(Ear(Player), car);
        if (volume <= 0.01f || volume < _knockVolume) return;
        _knockVolume = volume;
        _knockCrunch = wall && speed >= crunchSpeed;
    }

    private void PlayKnock(float volume, bool crunch, float level)
    {
        double now = Clock.Time;
        bool due = now - _lastKnockAt >= knockGap || volume >= 2f * _lastKnockVolume;
        if (!due) return;
        var clip = crunch ? crunchClip ?? thumpClip : thumpClip;
        if (clip is null || knocks is null || level <= 0f) return;
        knocks.PlayOneShot(clip, volume * level);
        _lastKnockAt = now;
        _lastKnockVolume = volume;
    }

    // ---- how loud, from what the car is doing ----

    /// <summary>
    /// Sliding tyres, 0..1: nothing while they grip, even right at the limit of their grip;
    /// full in a real slide; nothing at walking pace.
    /// </summary>
    internal static float SquealLevel(float slip, float kmh) =>
        Smooth((slip - 0.46f) / (0.72f - 0.46f)) * Smooth((kmh - 12f) / (35f - 12f));

    /// <summary>A harder slide screeches a little higher.</summary>
    internal static float SquealPitch(float level) => 0.94f + 0.12f * Math.Clamp(level, 0f, 1f);

    /// <summary>Rubbing along a wall, 0..1: from a crawl up, louder the faster the car goes.</summary>
    internal static float ScrapeLevel(float kmh) =>
        Smooth((kmh - 4f) / (20f - 4f)) * (0.35f + 0.65f * Math.Clamp(kmh / 150f, 0f, 1f));

    internal static float ScrapePitch(float kmh) => 0.85f + 0.3f * Math.Clamp(kmh / 180f, 0f, 1f);

    /// <summary>A knock, 0..1, by the speed (m/s) it took out of the car: a touch is soft, a slam full.</summary>
    internal static float KnockLevel(float speed) =>
        speed < VehicleController.KnockSpeed || !float.IsFinite(speed) ? 0f
            : 0.3f + 0.7f * Math.Clamp((speed - VehicleController.KnockSpeed) / 10.5f, 0f, 1f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ---- where the rivals are heard from ----

    /// <summary>The shown camera of highest depth, else the player's car.</summary>
    private Vector3? Ear(VehicleController? player)
    {
        Camera? best = null;
        for (int i = 0; i < listeners.Length; i++)
        {
            var c = listeners[i];
            if (c is not null && c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
        }
        if (best is not null) return best.Node.Position;
        return player?.Node.Position;
    }

    private float Fade(Vector3? ear, VehicleController car)
    {
        if (ear is not { } at) return 1f;
        float d = Vector3.Distance(at, car.Node.Position);
        float t = Math.Clamp((d - nearDistance) / MathF.Max(1f, farDistance - nearDistance), 0f, 1f);
        return (1f - t) * (1f - t);
    }

    /// <summary>A looping clip and the stream it plays on.</summary>
    private sealed class Loop(string name)
    {
        public readonly LoopVoice Voice = new();
        private IAudioStream? _stream;

        public void Start(CarSounds owner, AudioClip? clip)
        {
            Voice.Clip = clip;
            if (_stream is null)
            {
                _stream = owner.Audio.CreateStream(name, Math.Clamp(owner.sampleRate, 8000, 48000), Voice);
                _stream.Volume = 1f;
            }
            _stream.Start();
        }

        public void Set(float volume, float pitch)
        {
            Voice.Volume = volume;
            Voice.Pitch = pitch;
        }

        public void Stop()
        {
            Voice.Volume = 0f;
            _stream?.Stop();
        }

        public void Dispose()
        {
            if (_stream is null) return;
            _stream.Stop();
            _stream.Dispose();
            _stream = null;
        }
    }
}
