/*
 * Measures where a frame's main-thread time goes by putting a timing proxy between the engine and
 * the real graphics. TimedBackend forwards to the wrapped backend, except that Graphics returns
 * its TimedGraphics, which adds the elapsed ticks of each drawing call to one of four parts.
 * FrameSplit.Time clears those totals, runs one engine frame and adds them to its own sums, which
 * Print turns into averages per frame. Wrap must come before any drawing, and Time needs the same
 * timer the engine draws through, or the parts stay at zero.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Backends;
using Platform.Input;
using Platform.Rendering;

namespace RaceBench;

/// <summary>
/// A window's backend with a stopwatch on its drawing: how long the main thread spends clearing,
/// handing the world to the driver, handing it the interface, and in the end of the frame (the
/// driver finishing the picture and showing it). The rest of a frame is the game's own work.
/// </summary>
internal sealed class TimedBackend : IBackend
{
    private IBackend? _inner;

    public TimedGraphics Timer { get; } = new();

    /// <summary>Puts the stopwatch on a backend's drawing (once, before the engine is made).</summary>
    public void Wrap(IBackend inner)
    {
        _inner = inner;
        // The graphics object is read once here, so the timer keeps drawing to it even if the
        // backend's property later returns another.
        Timer.Wrap(inner.Graphics);
    }

    /// <summary>
    /// Until Wrap has run, the members that go through here throw; Graphics does not, because it
    /// returns the timer unchecked.
    /// </summary>
    private IBackend Inner => _inner ?? throw new InvalidOperationException("No backend to time.");
    public string Name => Inner.Name;
    public IWindow Window => Inner.Window;
    public IGraphics Graphics => Timer;
    public IInput Input => Inner.Input;
    public IAudioBackend Audio => Inner.Audio;
    /// <summary>
    /// Passed on untimed: only calls on the graphics object are counted in a part.
    /// </summary>
    public void EndFrame() => Inner.EndFrame();
    public void Dispose() => Inner.Dispose();
}

internal sealed class TimedGraphics : IGraphics
{
    /// <summary>
    /// The values index _ticks, so a new part also needs a longer array, and its own sum in
    /// FrameSplit to be reported.
    /// </summary>
    public enum Part { Clear, World, Interface, Present }

    private IGraphics? _g;
    private readonly long[] _ticks = new long[4];

    public void Wrap(IGraphics g) => _g = g;

    private IGraphics G => _g!;

    public void Reset() => Array.Clear(_ticks);

    /// <summary>
    /// Multiplying by 1000.0 first keeps the division in floating point: 25,000 ticks at 10,000,000
    /// per second give 2.5 ms.
    /// </summary>
    public double Milliseconds(Part p) => _ticks[(int)p] * 1000.0 / Stopwatch.Frequency;

    private static long Start() => Stopwatch.GetTimestamp();
    /// <summary>
    /// Adds rather than sets, since many calls in a frame share a part. A drawing call that throws
    /// never gets here, so its time is not counted.
    /// </summary>
    private void Stop(Part p, long t0) => _ticks[(int)p] += Stopwatch.GetTimestamp() - t0;

    public void BeginFrame(Rgba clear) { long t = Start(); G.BeginFrame(clear); Stop(Part.Clear, t); }
    public void EndFrame() { long t = Start(); G.EndFrame(); Stop(Part.Present, t); }
    public void Begin3D(in CameraView view, in LightView light) { long t = Start(); G.Begin3D(view, light); Stop(Part.World, t); }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { long t = Start(); G.DrawMesh(mesh, material, world); Stop(Part.World, t); }
    public void DrawMeshRuns(Mesh mesh, Material material, in Matrix4x4 world, ReadOnlySpan<MeshRun> runs) { long t = Start(); G.DrawMeshRuns(mesh, material, world, runs); Stop(Part.World, t); }
    public void DrawBackdrop(Mesh mesh, Material material, in Matrix4x4 world) { long t = Start(); G.DrawBackdrop(mesh, material, world); Stop(Part.World, t); }
    public bool KeepWorld() { long t = Start(); bool k = G.KeepWorld(); Stop(Part.World, t); return k; }
    public bool ShowKeptWorld() { long t = Start(); bool k = G.ShowKeptWorld(); Stop(Part.World, t); return k; }
    public void End3D() { long t = Start(); G.End3D(); Stop(Part.World, t); }
    public void FillRect(RectF rect, Rgba color) { long t = Start(); G.FillRect(rect, color); Stop(Part.Interface, t); }
    public void FillRoundedRect(RectF rect, float radius, Rgba color) { long t = Start(); G.FillRoundedRect(rect, radius, color); Stop(Part.Interface, t); }
    public void DrawRectOutline(RectF rect, float thickness, Rgba color) { long t = Start(); G.DrawRectOutline(rect, thickness, color); Stop(Part.Interface, t); }
    public void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint) { long t = Start(); G.DrawSprite(sprite, dest, source, tint); Stop(Part.Interface, t); }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color) { long t = Start(); G.DrawLine(a, b, thickness, color); Stop(Part.Interface, t); }
    public void FillCircle(Vector2 center, float radius, Rgba color) { long t = Start(); G.FillCircle(center, radius, color); Stop(Part.Interface, t); }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { long t = Start(); G.FillTriangle(a, b, c, color); Stop(Part.Interface, t); }
    public void DrawText(string text, Vector2 position, float size, Rgba color) { long t = Start(); G.DrawText(text, position, size, color); Stop(Part.Interface, t); }
    /// <summary>
    /// Measuring counts as interface time even when it is called during layout, so it is not part
    /// of the game's own work.
    /// </summary>
    public Vector2 MeasureText(string text, float size) { long t = Start(); var m = G.MeasureText(text, size); Stop(Part.Interface, t); return m; }
    public void BeginClip(RectF rect) { long t = Start(); G.BeginClip(rect); Stop(Part.Interface, t); }
    public void EndClip() { long t = Start(); G.EndClip(); Stop(Part.Interface, t); }
}

/// <summary>Frame times and where the main thread spent them, over a run of frames.</summary>
internal sealed class FrameSplit
{
    /// <summary>
    /// One entry in milliseconds per frame, in the order run; the four sums below are milliseconds
    /// over the same frames.
    /// </summary>
    private readonly List<double> _frame = new();
    private double _clear, _world, _interface, _present;

    public int Frames => _frame.Count;
    public double Mean => _frame.Count == 0 ? double.NaN : _frame.Average();
    public double Max => _frame.Count == 0 ? double.NaN : _frame.Max();

    /// <summary>
    /// Nearest-rank percentile, with p from 0 to 1, taken from a sorted copy. For 5 frames, P(0.5)
    /// gives ceil(2.5) - 1 = 2, the third fastest; the clamp turns the -1 that p = 0 gives into 0.
    /// </summary>
    public double P(double p)
    {
        if (_frame.Count == 0) return double.NaN;
        var o = _frame.Order().ToList();
        return o[Math.Clamp((int)Math.Ceiling(p * o.Count) - 1, 0, o.Count - 1)];
    }

    /// <summary>Runs and times one frame of <paramref name="dt"/> seconds.</summary>
    public void Time(Engine engine, TimedGraphics timer, float dt)
    {
        // Without this the timer would still hold earlier frames, and they would be added to the
        // sums again.
        timer.Reset();
        long t0 = Stopwatch.GetTimestamp();
        engine.Frame(dt);
        // The frame's time is taken before the parts are read, so the bookkeeping stays out of it.
        _frame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        _clear += timer.Milliseconds(TimedGraphics.Part.Clear);
        _world += timer.Milliseconds(TimedGraphics.Part.World);
        _interface += timer.Milliseconds(TimedGraphics.Part.Interface);
        _present += timer.Milliseconds(TimedGraphics.Part.Present);
    }

    /// <summary>
    /// Pools the frames instead of averaging the runs' averages, so longer runs weigh more: 100
    /// frames at 10 ms and 300 at 20 ms give a mean of 17.5. The inputs are left unchanged.
    /// </summary>
    public static FrameSplit Merge(IEnumerable<FrameSplit> parts)
    {
        var all = new FrameSplit();
        foreach (var p in parts)
        {
            all._frame.AddRange(p._frame);
            all._clear += p._clear;
            all._world += p._world;
            all._interface += p._interface;
            all._present += p._present;
        }
        return all;
    }

    public void Print(string indent, CultureInfo inv)
    {
        if (Frames == 0) return;
        double n = Frames;
        // Own work is not measured but is what remains: a 16 ms mean with parts averaging 1, 5, 2
        // and 4 ms leaves 4 ms.
        double own = Mean - (_clear + _world + _interface + _present) / n;
        string Ms(double v) => v.ToString("0.00", inv).PadLeft(6) + " ms";
        Console.WriteLine(indent + "frame            " + Ms(Mean) + "   (p50 " + P(0.5).ToString("0.00", inv) + ", p99 " + P(0.99).ToString("0.00", inv) + ", max " + Max.ToString("0.00", inv) + ")");
        Console.WriteLine(indent + "  game's own work" + Ms(own) + "   (input, physics, hooks, laying out the interface)");
        Console.WriteLine(indent + "  clearing       " + Ms(_clear / n));
        Console.WriteLine(indent + "  the world      " + Ms(_world / n) + "   (handed to the driver; its vertices are set up and binned here)");
        Console.WriteLine(indent + "  the interface  " + Ms(_interface / n) + "   (handed to raylib's batch)");
        Console.WriteLine(indent + "  end of frame   " + Ms(_present / n) + "   (the driver finishing the picture, and showing it)");
    }
}
