using System.Numerics;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Vehicles;

/// <summary>
/// A car's engine note: a synthesised stream following the car's revs and load, at most the
/// car's <see cref="VehicleController.engineVolumeMax"/>; the player's car is loudest, the others
/// fade with distance from the camera that draws the world. Plays while the car is shown.
/// </summary>
public sealed class EngineSound : Component
{
    /// <summary>The player's own car: full volume wherever the camera is.</summary>
    public bool IsPlayer;

    /// <summary>Share of the volume the other cars get up close.</summary>
    public float othersVolume = 0.55f;

    /// <summary>Other cars are at full volume this near the camera, silent beyond the far distance.</summary>
    public float nearDistance = 8f;
    public float farDistance = 140f;

    public int sampleRate = 22050;

    /// <summary>The player's volume for effects, 0..1, on top of everything else (the game sets it).</summary>
    public float volumeScale = 1f;

    private readonly EngineSynth _synth = new();
    private IAudioStream? _stream;
    private VehicleController? _car;
    private Camera? _camera;
    private int _cameraCheck;
    private readonly List<SceneNode> _roots = new();

    public IAudioStream? Stream => _stream;
    public float Volume => _stream?.Volume ?? 0f;

    /// <summary>The generator itself (for checks of the sound it makes).</summary>
    public IAudioGenerator Generator => _synth;

    protected internal override void OnShown()
    {
        if (_stream is null)
        {
            _stream = Audio.CreateStream("engine " + Node.Name, Math.Clamp(sampleRate, 8000, 48000), _synth);
            _stream.Volume = 0f;
        }
        Update();
        _stream.Start();
    }

    protected internal override void OnHidden() => _stream?.Stop();

    protected internal override void OnDestroyed()
    {
        if (_stream is null) return;
        _stream.Stop();
        _stream.Dispose();
        _stream = null;
    }

    protected internal override void OnLateFrame()
    {
        if (Engine.Watched) Update();
    }

    private void Update()
    {
        if (_car is not { IsLive: true }) _car = Node.Get<VehicleController>();
        var car = _car;
        if (car is null || _stream is null) return;
        _synth.Revs = car.Revs;
        _synth.Load = car.EngineLoad;
        float max = Math.Clamp(car.engineVolumeMax, 0f, 1f);
        float volume = max;
        if (!IsPlayer)
        {
            var cam = Listener();
            float fade = 1f;
            if (cam is not null)
            {
                float d = Vector3.Distance(cam.Node.Position, Node.Position);
                float t = Math.Clamp((d - nearDistance) / MathF.Max(1f, farDistance - nearDistance), 0f, 1f);
                fade = (1f - t) * (1f - t);
            }
            volume = max * Math.Clamp(othersVolume, 0f, 1f) * fade;
        }
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        _stream.Volume = MathF.Min(volume, max) * scale;
    }

    /// <summary>The shown camera of highest depth, looked for again only when it goes or now and then.</summary>
    private Camera? Listener()
    {
        if (--_cameraCheck > 0 && (_camera is null || _camera.IsActiveAndEnabled)) return _camera;
        _cameraCheck = 120;
        _camera = null;
        _roots.Clear();
        Engine.CollectRoots(_roots);
        for (int i = 0; i < _roots.Count; i++) FindCamera(_roots[i]);
        _roots.Clear();
        return _camera;
    }

    private void FindCamera(SceneNode node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Camera c && c.IsActiveAndEnabled && (_camera is null || c.Depth > _camera.Depth)) _camera = c;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCamera(children[i]);
    }
}

/// <summary>
/// An engine made of a few harmonics of the firing frequency, a little noise and a soft
/// clipper whose drive rises with load. Filled on the main thread; never allocates.
/// </summary>
internal sealed class EngineSynth : IAudioGenerator
{
    private const int TableSize = 2048;
    private static readonly float[] Sine = MakeSine();

    public float Revs;
    public float Load;
    public float IdleRpm = 850f;
    public float RedlineRpm = 7800f;
    public int Cylinders = 4;

    private float _freq;
    private float _phase;     // of the half-order (one turn of the crank per two firings)
    private float _load;
    private float _noiseLp;
    private uint _noise = 0x9E3779B9u;

    public void Fill(Span<float> buffer, int sampleRate)
    {
        if (sampleRate <= 0) return;
        float revs = Math.Clamp(Revs, 0f, 1f);
        float rpm = IdleRpm + (RedlineRpm - IdleRpm) * revs;
        float target = rpm / 60f * Cylinders * 0.5f; // firings per second
        float loadTarget = Math.Clamp(Load, 0f, 1f);
        if (_freq <= 0f) _freq = target;
        float glide = 1f - MathF.Exp(-1f / (0.03f * sampleRate));
        float inv = 1f / sampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            _freq += (target - _freq) * glide;
            _load += (loadTarget - _load) * glide;
            _phase += _freq * 0.5f * inv;
            if (_phase >= 1f) _phase -= 1f;
            float p = _phase;
            float s = 0.30f * Wave(p)              // half order: the rumble
                    + 0.50f * Wave(2f * p)         // firing
                    + (0.18f + 0.22f * _load) * Wave(4f * p)
                    + (0.06f + 0.20f * _load) * Wave(6f * p + 0.1f)
                    + 0.08f * _load * Wave(10f * p);
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            float white = (_noise & 0xFFFF) / 32768f - 1f;
            _noiseLp += (white - _noiseLp) * 0.25f;
            s += _noiseLp * (0.05f + 0.15f * _load) * (0.6f + 0.4f * Wave(2f * p));
            float drive = 1f + 2f * _load;
            s *= drive;
            buffer[i] = 0.7f * s / (1f + MathF.Abs(s));
        }
    }

    private static float Wave(float phase)
    {
        phase -= MathF.Floor(phase);
        return Sine[(int)(phase * TableSize) & (TableSize - 1)];
    }

    private static float[] MakeSine()
    {
        var t = new float[TableSize];
        for (int i = 0; i < TableSize; i++) t[i] = MathF.Sin(i * 2f * MathF.PI / TableSize);
        return t;
    }
}
