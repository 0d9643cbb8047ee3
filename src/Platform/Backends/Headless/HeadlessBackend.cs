using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Backends.Headless;

/// <summary>
/// Runs the game without a window or sound device: for tests and simulation. Input is
/// scripted, drawing is counted, sound is recorded.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Window = new HeadlessWindow(width, height);
        Graphics = new HeadlessGraphics();
        Input = new ScriptedInput();
        Audio = new RecordingAudio();
    }

    public string Name => "headless";
    public HeadlessWindow Window { get; }
    public HeadlessGraphics Graphics { get; }
    public ScriptedInput Input { get; }
    public RecordingAudio Audio { get; }

    IWindow IBackend.Window => Window;
    IGraphics IBackend.Graphics => Graphics;
    IInput IBackend.Input => Input;
    IAudioBackend IBackend.Audio => Audio;

    public void EndFrame()
    {
        Input.EndFrame();
        Window.Advance();
    }

    public void Dispose() { }
}

public sealed class HeadlessWindow : IWindow
{
    private readonly List<VideoMode> _applied = new();
    private double _time;
    private VideoMode? _coming;
    private int _comingIn;
    private int _windowedWidth, _windowedHeight;

    public HeadlessWindow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Real time added per frame by <see cref="Engine.Run"/>.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    public bool ShouldClose { get; set; }

    /// <summary>The window's size; a test sets it as a player dragging the window's edge would.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsFullscreen => Screen != ScreenMode.Windowed;
    public ScreenMode Screen { get; private set; }
    public bool Vsync { get; private set; } = true;
    public int FrameCap { get; private set; } = 60;
    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);
    public bool Multisampled { get; set; }
    public bool MultisamplingOffered { get; set; } = true;

    /// <summary>Every mode asked for, in order, refused ones too.</summary>
    public IReadOnlyList<VideoMode> Applied => _applied;

    /// <summary>Modes the window refuses at once, as a system without such a mode would.</summary>
    public Func<VideoMode, bool>? Refuses { get; set; }

    /// <summary>Modes taken but never reached: the window stays as it was, as under a window manager that ignores the request.</summary>
    public Func<VideoMode, bool>? Ignores { get; set; }

    /// <summary>Frames a mode takes to be reached once asked for; 0 reaches it at once.</summary>
    public int SettleFrames { get; set; }

    public void ToggleFullscreen()
    {
        if (Screen == ScreenMode.Windowed) Become(new VideoMode(ScreenMode.Borderless, Width, Height, Vsync, FrameCap));
        else Become(new VideoMode(ScreenMode.Windowed, _windowedWidth, _windowedHeight, Vsync, FrameCap));
    }

    public bool TryApply(in VideoMode mode)
    {
        _applied.Add(mode);
        if (Refuses?.Invoke(mode) == true) return false;
        if (Ignores?.Invoke(mode) == true) return true;
        if (SettleFrames <= 0)
        {
            Become(mode);
            return true;
        }
        _coming = mode;
        _comingIn = SettleFrames;
        return true;
    }

    public bool IsShowing(in VideoMode mode)
    {
        var (w, h) = mode.Screen == ScreenMode.Borderless ? MonitorSize : (mode.Width, mode.Height);
        return Screen == mode.Screen && Width == w && Height == h && Vsync == mode.Vsync && FrameCap == mode.FrameCap;
    }

    public VideoMode Current => new(Screen, Width, Height, Vsync, FrameCap);

    private void Become(VideoMode mode)
    {
        // A borderless window comes back to the size its mode gives (F11 asks for the size it has).
        if (mode.Screen == ScreenMode.Borderless) (_windowedWidth, _windowedHeight) = (mode.Width, mode.Height);
        else if (Screen == ScreenMode.Windowed && mode.Screen == ScreenMode.Fullscreen) (_windowedWidth, _windowedHeight) = (Width, Height);
        Screen = mode.Screen;
        (Width, Height) = mode.Screen == ScreenMode.Borderless ? MonitorSize : (mode.Width, mode.Height);
        Vsync = mode.Vsync;
        FrameCap = mode.FrameCap;
    }

    public double Time => _time;

    internal void Advance()
    {
        _time += FrameTime;
        if (_coming is not { } m || --_comingIn > 0) return;
        _coming = null;
        Become(m);
    }

    public bool SaveScreenshot(string path) => false;
    public string? Clipboard { get; private set; }
    public bool SetClipboardText(string text) { Clipboard = text; return true; }
}

/// <summary>Draws nothing; remembers the texts of the last frame for tests, and the meshes when asked to.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly List<string> _texts = new();
    private readonly List<string> _frameTexts = new();
    private readonly List<(Mesh Mesh, Material Material, Matrix4x4 World, bool Backdrop)> _meshes = new();
    private readonly List<(Mesh Mesh, Material Material, Matrix4x4 World, bool Backdrop)> _frameMeshes = new();

    public int FramesDrawn { get; private set; }
    public int MeshesDrawn { get; private set; }

    /// <summary>Keep the meshes drawn, in order, with their materials and places (off unless a test wants them).</summary>
    public bool RecordMeshes { get; set; }

    /// <summary>The meshes drawn in the last finished frame, in the order they were drawn (with <see cref="RecordMeshes"/>).</summary>
    public IReadOnlyList<(Mesh Mesh, Material Material, Matrix4x4 World, bool Backdrop)> LastFrameMeshes => _meshes;

    /// <summary>What the world was last seen from.</summary>
    public CameraView LastView { get; private set; }

    /// <summary>Every string drawn in the last finished frame.</summary>
    public IReadOnlyList<string> LastFrameTexts => _texts;

    /// <summary>Keep the drawn texts (costs an allocation-free list copy per frame).</summary>
    public bool RecordTexts { get; set; } = true;

    public void BeginFrame(Rgba clear)
    {
        _frameTexts.Clear();
        _frameMeshes.Clear();
        MeshesDrawn = 0;
    }

    public void EndFrame()
    {
        FramesDrawn++;
        if (RecordMeshes)
        {
            _meshes.Clear();
            _meshes.AddRange(_frameMeshes);
        }
        if (!RecordTexts) return;
        _texts.Clear();
        _texts.AddRange(_frameTexts);
    }

    public void Begin3D(in CameraView view, in LightView light) => LastView = view;

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        MeshesDrawn++;
        if (RecordMeshes) _frameMeshes.Add((mesh, material, world, false));
    }

    public void DrawBackdrop(Mesh mesh, Material material, in Matrix4x4 world)
    {
        MeshesDrawn++;
        if (RecordMeshes) _frameMeshes.Add((mesh, material, world, true));
    }
    public void End3D() { }
    public void FillRect(RectF rect, Rgba color) { }
    public void FillRoundedRect(RectF rect, float radius, Rgba color) { }
    public void DrawRectOutline(RectF rect, float thickness, Rgba color) { }
    public void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color) { }
    public void FillCircle(Vector2 center, float radius, Rgba color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { }

    public void DrawText(string text, Vector2 position, float size, Rgba color)
    {
        if (RecordTexts) _frameTexts.Add(text);
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void BeginClip(RectF rect) { }
    public void EndClip() { }
}

/// <summary>Input set by a test or a script: keys and buttons held, pressed this frame, the mouse.</summary>
public sealed class ScriptedInput : IInput
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly HashSet<PadButton> _padDown = new();
    private readonly HashSet<PadButton> _padPressed = new();
    private readonly float[] _axes = new float[6];
    private readonly List<Vibration> _vibrations = new();

    /// <summary>One call to shake the pad: both motors 0..1 and how long.</summary>
    public readonly record struct Vibration(float Left, float Right, float Seconds);

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public bool IsGamepadAvailable { get; set; }

    public bool IsMouseDown(MouseButton b) => _mouseDown[(int)b];
    public bool IsMousePressed(MouseButton b) => _mousePressed[(int)b];
    public bool IsMouseReleased(MouseButton b) => _mouseReleased[(int)b];
    public bool IsKeyDown(Key k) => _down.Contains(k);
    public bool IsKeyPressed(Key k) => _pressed.Contains(k);
    public bool IsKeyReleased(Key k) => _released.Contains(k);
    public float GamepadAxis(PadAxis a) => _axes[(int)a];
    public bool IsPadDown(PadButton b) => _padDown.Contains(b);
    public bool IsPadPressed(PadButton b) => _padPressed.Contains(b);

    /// <summary>Every call to shake the pad since the last <see cref="ClearVibrations"/>, pad or no pad.</summary>
    public IReadOnlyList<Vibration> Vibrations => _vibrations;

    public void Vibrate(float left, float right, float seconds) => _vibrations.Add(new Vibration(left, right, seconds));

    public void ClearVibrations() => _vibrations.Clear();

    /// <summary>Holds a key from the next frame on (pressed in that frame).</summary>
    public void Press(Key k)
    {
        if (_down.Add(k)) _pressed.Add(k);
    }

    public void Release(Key k)
    {
        if (_down.Remove(k)) _released.Add(k);
    }

    /// <summary>Presses and releases a key: pressed in the next frame, up after it.</summary>
    public void Tap(Key k)
    {
        _pressed.Add(k);
        _released.Add(k);
    }

    public void PressPad(PadButton b)
    {
        if (_padDown.Add(b)) _padPressed.Add(b);
    }

    public void ReleasePad(PadButton b) => _padDown.Remove(b);

    public void SetAxis(PadAxis a, float v) => _axes[(int)a] = v;

    public void MouseDown(Vector2 at, MouseButton b = MouseButton.Left)
    {
        MousePosition = at;
        if (!_mouseDown[(int)b]) _mousePressed[(int)b] = true;
        _mouseDown[(int)b] = true;
    }

    public void MouseUp(MouseButton b = MouseButton.Left)
    {
        if (_mouseDown[(int)b]) _mouseReleased[(int)b] = true;
        _mouseDown[(int)b] = false;
    }

    /// <summary>
    /// Presses and lets go at a point before the next frame, as a touchpad's tap or a quick click
    /// does: that frame sees the press and the release, and the button up.
    /// </summary>
    public void QuickClick(Vector2 at, MouseButton b = MouseButton.Left)
    {
        MouseDown(at, b);
        MouseUp(b);
    }

    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _padPressed.Clear();
        for (int i = 0; i < 3; i++)
        {
            _mousePressed[i] = false;
            _mouseReleased[i] = false;
        }
        MouseWheel = 0;
    }
}

public enum AudioEventKind { Play, Stop, OneShot, StreamStart, StreamStop }

public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string Clip, float Volume, bool Loop);

/// <summary>A silent sound device that records what was asked of it.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();

    public bool HasDevice => false;
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Record events (off for long simulations).</summary>
    public bool Record { get; set; } = true;

    public IReadOnlyList<AudioEvent> Events => _events;
    public void Clear() => _events.Clear();

    internal void Add(AudioEvent e)
    {
        if (Record) _events.Add(e);
    }

    public IAudioSource CreateSource(string name) => new Source(this, name);

    public IAudioStream CreateStream(string name, int sampleRate, IAudioGenerator generator) => new Stream(this, name);

    public void Update() { }
    public void Dispose() { }

    /// <summary>A source that plays nothing but knows what it would be playing.</summary>
    public sealed class Source : IAudioSource
    {
        private readonly RecordingAudio _owner;
        private readonly string _name;

        internal Source(RecordingAudio owner, string name)
        {
            _owner = owner;
            _name = name;
        }

        public AudioClip? Current { get; private set; }
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1f;

        public void Play(AudioClip clip, bool loop, float volume)
        {
            Current = clip;
            IsPlaying = true;
            _owner.Add(new AudioEvent(AudioEventKind.Play, _name, clip.Name, volume, loop));
        }

        public void Stop()
        {
            IsPlaying = false;
            _owner.Add(new AudioEvent(AudioEventKind.Stop, _name, Current?.Name ?? "", 0, false));
        }

        public void PlayOneShot(AudioClip clip, float volume) =>
            _owner.Add(new AudioEvent(AudioEventKind.OneShot, _name, clip.Name, volume, false));

        public void Dispose() { }
    }

    private sealed class Stream : IAudioStream
    {
        private readonly RecordingAudio _owner;
        private readonly string _name;

        public Stream(RecordingAudio owner, string name)
        {
            _owner = owner;
            _name = name;
        }

        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }

        public void Start()
        {
            if (IsPlaying) return;
            IsPlaying = true;
            _owner.Add(new AudioEvent(AudioEventKind.StreamStart, _name, "", Volume, true));
        }

        public void Stop()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            _owner.Add(new AudioEvent(AudioEventKind.StreamStop, _name, "", 0, false));
        }

        public void Dispose() => IsPlaying = false;
    }
}
