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

public interface IWindow
{
    /// <summary>The player closed the window.</summary>
    bool ShouldClose { get; }
    int Width { get; }
    int Height { get; }
    bool IsFocused { get; }
    bool IsFullscreen { get; }
    void ToggleFullscreen();

    /// <summary>Seconds since the window opened, monotonic.</summary>
    double Time { get; }

    /// <summary>Saves the last drawn frame as a PNG; false when that failed.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Text for the clipboard; false when there is none to write to.</summary>
    bool SetClipboardText(string text);
}

/// <summary>The drawing operations the engine's renderers use, in window pixels.</summary>
public interface IGraphics
{
    void BeginFrame(Rgba clear);
    void EndFrame();

    void Begin3D(in CameraView view, in LightView light);
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);

    /// <summary>
    /// Draws a mesh as far off as the view reaches, behind everything drawn before it (the sky,
    /// drawn once the world is): it shows only where nothing else was drawn, so nothing is shaded twice.
    /// </summary>
    void DrawBackdrop(Mesh mesh, Material material, in Matrix4x4 world) => DrawMesh(mesh, material, world);

    void End3D();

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
}
