using System.Globalization;
using System.Numerics;
using Platform.Backends;

namespace Platform.Rendering;

/// <summary>
/// A small frames-a-second readout in the window's bottom-left corner, over everything else,
/// while <see cref="Shown"/>. It counts the frames of each half second of real time and eases
/// from one half second's figure to the next, so the number reads steadily; the texts are made
/// once per figure and kept, so a frame costs no allocation.
/// </summary>
public sealed class FrameRateCounter
{
    /// <summary>Seconds between two new figures.</summary>
    public const double Period = 0.5;

    /// <summary>Shown before the first half second is counted.</summary>
    public const string Unknown = "-- FPS";

    private const int Cached = 1000;

    private static readonly Rgba Backing = new(0, 0, 0, 150);
    private static readonly Rgba Ink = new(235, 240, 245);

    private readonly IWindow _window;
    private readonly string?[] _texts = new string?[Cached];
    private double _since = double.NaN;
    private int _frames;
    private double _rate;
    private string _text = Unknown;
    private float _measuredSize = -1;
    private Vector2 _measured;

    internal FrameRateCounter(IWindow window) => _window = window;

    /// <summary>Drawn over every scene when on; it counts all the time, so it shows a figure as soon as it is switched on.</summary>
    public bool Shown { get; set; }

    /// <summary>Frames a second as shown, smoothed; 0 before the first half second is counted.</summary>
    public double FramesPerSecond => _rate;

    /// <summary>The readout, such as "60 FPS".</summary>
    public string Text => _text;

    /// <summary>Counts one frame at the window's time.</summary>
    internal void Count()
    {
        double now = _window.Time;
        if (double.IsNaN(_since) || now < _since)
        {
            _since = now;
            _frames = 0;
            return;
        }
        _frames++;
        double span = now - _since;
        if (span < Period) return;
        double rate = _frames / span;
        _rate = _rate <= 0 ? rate : _rate * 0.5 + rate * 0.5;
        _since = now;
        _frames = 0;
        var text = TextFor((int)Math.Round(_rate));
        if (!ReferenceEquals(text, _text)) _measuredSize = -1;
        _text = text;
    }

    private string TextFor(int fps)
    {
        if (fps < 0 || fps >= Cached) return fps.ToString(CultureInfo.InvariantCulture) + " FPS";
        return _texts[fps] ??= fps.ToString(CultureInfo.InvariantCulture) + " FPS";
    }

    /// <summary>Draws the readout, when shown, small in the bottom-left corner on a dark backing.</summary>
    internal void Draw(IGraphics g)
    {
        if (!Shown) return;
        float scale = Math.Max(0.6f, _window.Height / 720f);
        float size = MathF.Round(15f * scale);
        if (size != _measuredSize)
        {
            _measured = g.MeasureText(_text, size);
            _measuredSize = size;
        }
        float pad = MathF.Round(4f * scale), margin = MathF.Round(6f * scale);
        var box = new RectF(margin, _window.Height - margin - _measured.Y - 2 * pad, _measured.X + 2 * pad, _measured.Y + 2 * pad);
        g.FillRoundedRect(box, 3f * scale, Backing);
        g.DrawText(_text, new Vector2(box.X + pad, box.Y + pad), size, Ink);
    }
}
