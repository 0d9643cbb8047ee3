using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Backends;

/// <summary>Window, screen, input and sound of one way of running the game.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    IWindow Window { get; }
    IGraphics Graphics { get; }
    IInput Input { get; }
    IAudioBackend Audio { get; }

    /// <summary>Called once at the very end of every frame (after drawing).</summary>
    void EndFrame();
}

/// <summary>How the window sits on the screen.</summary>
public enum ScreenMode
{
    /// <summary>A window with its frame, of its own size, that the player can resize.</summary>
    Windowed,

    /// <summary>The whole screen, the monitor set to the size asked for.</summary>
    Fullscreen,

    /// <summary>A frameless window over the whole screen, at the monitor's own size.</summary>
    Borderless,
}

/// <summary>
/// What the window is asked to be: how it sits on the screen, its size (the window's while
/// windowed, the screen's resolution in fullscreen; a borderless window takes the monitor's
/// and keeps this one to come back to), vsync, and a frame cap (0: none).
/// </summary>
public readonly record struct VideoMode(ScreenMode Screen, int Width, int Height, bool Vsync, int FrameCap)
{
    public override string ToString() =>
        (Screen == ScreenMode.Borderless ? "borderless at the monitor's size" : Screen.ToString().ToLowerInvariant() + " " + Width + "x" + Height) +
        ", vsync " + (Vsync ? "on" : "off") +
        ", " + (FrameCap > 0 ? "at most " + FrameCap + " frames a second" : "no frame cap");
}

public interface IWindow
{
    /// <summary>The player closed the window.</summary>
    bool ShouldClose { get; }
    int Width { get; }
    int Height { get; }
    bool IsFocused { get; }
    bool IsFullscreen { get; }

    /// <summary>Between windowed and a borderless window over the screen (F11).</summary>
    void ToggleFullscreen();

    /// <summary>How the window sits on the screen now.</summary>
    ScreenMode Screen { get; }

    /// <summary>The size of the monitor the window is on, in its desktop mode.</summary>
    (int Width, int Height) MonitorSize { get; }

    /// <summary>
    /// Asks for a screen mode, size, vsync and frame cap; false when that was refused at once
    /// (the window stays as it was). The system may take a few frames to follow:
    /// <see cref="IsShowing"/> tells when it has.
    /// </summary>
    bool TryApply(in VideoMode mode);

    /// <summary>Whether the window is now as <paramref name="mode"/> asks: its screen mode, its size, vsync and the cap.</summary>
    bool IsShowing(in VideoMode mode);

    /// <summary>What the window is now, as near as it can tell.</summary>
    VideoMode Current { get; }

    /// <summary>The window was made with 4× multisampling (only asked for when it opens).</summary>
    bool Multisampled { get; }

    /// <summary>Multisampling is worth asking for here: false on a rasteriser on the processor, which draws without.</summary>
    bool MultisamplingOffered { get; }

    /// <summary>Seconds since the window opened, monotonic.</summary>
    double Time { get; }

    /// <summary>Saves the last drawn frame as a PNG; false when that failed.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Text for the clipboard; false when there is none to write to.</summary>
    bool SetClipboardText(string text);

    /// <summary>The pictures the desktop shows for the window (task bar, switcher): square RGBA, several sizes.</summary>
    void SetIcons(IReadOnlyList<(int Size, byte[] Rgba)> icons) { }
}

/// <summary>The drawing operations the engine's renderers use, in window pixels.</summary>
public interface IGraphics
{
    void BeginFrame(Rgba clear);
    void EndFrame();

    void Begin3D(in CameraView view, in LightView light);
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);

    /// <summary>
    /// Draws only these runs of the mesh's triangles (the rest is out of view); a screen that
    /// cannot pick out runs draws the whole mesh.
    /// </summary>
    void DrawMeshRuns(Mesh mesh, Material material, in Matrix4x4 world, ReadOnlySpan<MeshRun> runs) => DrawMesh(mesh, material, world);

    /// <summary>
    /// Draws a mesh as far off as the view reaches, behind everything drawn before it (the sky,
    /// drawn once the world is): it shows only where nothing else was drawn, so nothing is shaded twice.
    /// </summary>
    void DrawBackdrop(Mesh mesh, Material material, in Matrix4x4 world) => DrawMesh(mesh, material, world);

    void End3D();

    /// <summary>
    /// Keeps a picture of the world just drawn (after <see cref="End3D"/>, before anything else
    /// is drawn over it), to show again while the world stays as it is; false when this screen
    /// keeps none.
    /// </summary>
    bool KeepWorld() => false;

    /// <summary>
    /// Puts the world picture kept last on the frame just begun, in place of drawing the world;
    /// false when there is none to show (then the world is drawn).
    /// </summary>
    bool ShowKeptWorld() => false;

    /// <summary>Lets go of the kept world picture: the world moves again and will not need it for a while.</summary>
    void ForgetKeptWorld() { }

    void FillRect(RectF rect, Rgba color);
    void FillRoundedRect(RectF rect, float radius, Rgba color);
    void DrawRectOutline(RectF rect, float thickness, Rgba color);
    /// <summary>Draws the part <paramref name="source"/> (0..1 of the picture) into <paramref name="dest"/>.</summary>
    void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color);
    void FillCircle(Vector2 center, float radius, Rgba color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color);

    /// <summary>Text with its top left at <paramref name="position"/>, <paramref name="size"/> pixels tall.</summary>
    void DrawText(string text, Vector2 position, float size, Rgba color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(RectF rect);
    void EndClip();

    // ---- what a load gets ready on the screen before its scene is shown ----

    /// <summary>Sends a mesh (with its lighter copies) to the screen now, if it is not there yet.</summary>
    void Prepare(Mesh mesh) { }

    /// <summary>Sends a picture to the screen now, as the world's (<paramref name="onWorld"/>) or the interface's, if it is not there yet.</summary>
    void Prepare(Sprite sprite, bool onWorld) { }

    /// <summary>Lets go of the screen's copies of retired meshes (<see cref="Mesh.Retire"/>) that nothing <paramref name="shows"/>.</summary>
    void Forget(Func<Mesh, bool> shows) { }

    /// <summary>
    /// Draws the mesh with the material once, unseen, in the next held frame (<see cref="RepeatFrame"/>):
    /// the screen gets ready for that kind of surface before the scene shows it.
    /// </summary>
    void Rehearse(Mesh mesh, Material material, bool backdrop) { }

    /// <summary>Surfaces waiting to be drawn unseen.</summary>
    int Rehearsals => 0;

    /// <summary>Gets the screen ready to copy frames, so that the first copy a load asks for comes at once (called in a quiet frame).</summary>
    void WarmCopies() { }

    /// <summary>Keeps a copy of this frame when it ends, for <see cref="RepeatFrame"/> (asked while a load is on its way).</summary>
    void KeepFrame() { }

    /// <summary>Whether <see cref="RepeatFrame"/> can show the last finished frame again.</summary>
    bool CanRepeatFrame => false;

    /// <summary>Shows the last finished frame again, as a frame of its own (while a load puts its scene together).</summary>
    void RepeatFrame() { }
}
