/*
 * Paints the pictures of the main menu and the garage in code and hands them out as sprites. Each
 * one sits in a static Lazy: the first read of its property runs the paint method, later reads get
 * the same object, and threads that ask at once share one painting. Paint methods draw from back
 * to front in pixels, with y growing downwards. Where a gradient or pattern must be cut to a
 * shape, it goes on a Painter of its own, whose pixels are then blended into the picture. Shapes
 * are given as signed distances, negative inside and positive outside.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Art;

/// <summary>
/// The main menu's and the garage's pictures: driver portraits, icons for the balances,
/// locks, arrows, the sound switches and the control schemes, painted once per run.
/// </summary>
public static class MenuSprites
{
    /// <summary>
    /// Must equal the number of rows in Drivers: a larger count fails with an index out of range
    /// when the extra portrait is painted, and a smaller one leaves rows that Portraits does not
    /// return.
    /// </summary>
    public const int DriverCount = 10;

    public static readonly Rgba CashGreen = new(120, 230, 140);
    public static readonly Rgba CoinGold = new(255, 208, 80);

    private static readonly Rgba White = Rgba.White;
    /// <summary>
    /// Black at 110 of 255, about 43 percent. It is drawn before the shape it belongs to and
    /// shifted a few pixels right and down, so that only a rim of it shows.
    /// </summary>
    private static readonly Rgba Shadow = new(0, 0, 0, 110);

    // ------------------------------------------------------------ drivers

    /// <summary>Helmet, stripe and backdrop colours and a stripe pattern for each driver.</summary>
    private static readonly (Rgba Helmet, Rgba Stripe, Rgba Back, Rgba Visor, int Pattern)[] Drivers =
    {
        (new(236, 60, 44), new(255, 255, 255), new(120, 26, 30), new(30, 40, 70), 0),     // Tomas Verlin
        (new(40, 120, 235), new(255, 214, 60), new(20, 44, 110), new(20, 24, 40), 1),     // Wenno
        (new(250, 250, 246), new(230, 40, 120), new(110, 30, 80), new(60, 20, 90), 2),    // Dasha
        (new(40, 190, 110), new(20, 30, 30), new(16, 80, 56), new(20, 60, 50), 3),        // Orsin Pelve
        (new(255, 176, 30), new(30, 30, 40), new(130, 70, 10), new(40, 30, 20), 0),       // Tiberno
        (new(140, 70, 220), new(120, 255, 230), new(56, 26, 100), new(10, 40, 60), 4),    // Quillan
        (new(30, 32, 40), new(255, 122, 24), new(40, 44, 60), new(120, 40, 10), 1),       // Yverna
        (new(80, 220, 240), new(255, 255, 255), new(18, 80, 110), new(20, 30, 60), 2),    // Sorvo Pindle
        (new(200, 40, 60), new(40, 40, 48), new(80, 16, 30), new(200, 150, 40), 3),       // Javet Ormsk
        (new(230, 230, 90), new(40, 120, 60), new(90, 100, 20), new(20, 50, 30), 4),      // Nilo Framble
    };

    /// <summary>
    /// One Lazy for each driver, so asking for one portrait does not paint the other nine.
    /// </summary>
    private static readonly Lazy<Sprite>[] _portraits =
        Enumerable.Range(0, DriverCount).Select(i => new Lazy<Sprite>(() => PaintPortrait(i))).ToArray();

    /// <summary>The portrait of driver 0..9: a racing helmet in the driver's colours.</summary>
    public static Sprite Portrait(int driver) => _portraits[driver].Value;

    /// <summary>
    /// Paints whatever portraits are still missing. The array is new on each call, the sprites in
    /// it are the shared ones.
    /// </summary>
    public static Sprite[] Portraits() => Enumerable.Range(0, DriverCount).Select(Portrait).ToArray();

    private static Sprite PaintPortrait(int driver)
    {
        // The drawing below uses fixed pixel positions made for 128, so changing this alone moves
        // the edges and not the helmet.
        const int S = 128;
        var (helmet, stripe, back, visor, pattern) = Drivers[driver];
        var p = new Painter(S, S);
        // Backdrop: a rounded tile in the driver's dark colour with a light from above.
        var tile = new Painter(S, S);
        // A quarter of the way to white at the top, 45 percent of the way to black at the bottom.
        // The gradient has no shape of its own, so CopyMasked cuts it to the rounded tile.
        tile.VerticalGradient((0f, Rgba.Lerp(back, White, 0.25f)), (1f, Rgba.Lerp(back, Rgba.Black, 0.45f)));
        CopyMasked(p, tile, (x, y) => RoundedRectDistance(x, y, 2, 2, S - 4, S - 4, 22));
        p.StrokeRoundedRect(2, 2, S - 4, S - 4, 22, 3, new Rgba(255, 255, 255, 70));

        // Shoulders of the race suit.
        p.FillRoundedRect(18, 104, 92, 40, 20, Rgba.Lerp(helmet, Rgba.Black, 0.35f));
        // The two boxes of the suit run past the bottom edge at 128 (104 + 40 = 144 and 104 + 30 =
        // 134), so their lower rounded corners lie outside the picture and the suit seems to go on
        // below.
        p.FillRoundedRect(54, 104, 20, 30, 6, stripe);

        // The helmet's parts are placed from this centre and radius, and DrawStripes gets the same
        // values for its clipping. The shell spans 24 to 104 across and 22 to 102 down.
        float cx = 64, cy = 62, r = 40;
        // Helmet shell with a soft shadow and a darker chin guard.
        p.FillCircle(cx + 2, cy + 4, r, Shadow);
        p.FillCircle(cx, cy, r, helmet);
        p.FillRoundedRect(cx - 30, cy + 14, 60, 30, 14, Rgba.Lerp(helmet, Rgba.Black, 0.25f));
        // Stripes go on before the visor: they are clipped at y = 56 and the visor starts at 52,
        // so it covers their lower ends.
        DrawStripes(p, pattern, cx, cy, r, helmet, stripe);
        // Visor, tinted, with a shine.
        p.FillRoundedRect(cx - 31, cy - 10, 62, 24, 11, new Rgba(10, 12, 20));
        // Two pixels smaller on every side than the near-black box under it, which is left showing
        // as the visor's frame.
        p.FillRoundedRect(cx - 29, cy - 8, 58, 20, 9, visor);
        p.Line(new Vector2(cx - 20, cy - 3), new Vector2(cx + 2, cy - 3), 3f, new Rgba(255, 255, 255, 120));
        p.Line(new Vector2(cx + 8, cy - 3), new Vector2(cx + 14, cy - 3), 3f, new Rgba(255, 255, 255, 80));
        // A gloss on the shell.
        p.FillCircle(cx - 16, cy - 24, 8, new Rgba(255, 255, 255, 70));
        return p.ToSprite("driver " + driver);
    }

    /// <summary>
    /// Draws the pattern on a layer of its own and copies over only the pixels that fall on the
    /// shell, so the shapes below may overshoot the helmet freely.
    /// </summary>
    private static void DrawStripes(Painter p, int pattern, float cx, float cy, float r, Rgba helmet, Rgba stripe)
    {
        // Stripes are clipped to the top of the shell, above the visor.
        bool OnShell(float x, float y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < (r - 1) * (r - 1) && y < cy - 6;
        // The same size as the portrait, so one index finds a pixel in both.
        var layer = new Painter(p.Width, p.Height);
        switch (pattern)
        {
            case 0: // one wide centre stripe
                // The corners at the top are clipped by OnShell: (57, 22) is 40.6 from the centre,
                // beyond the limit of r - 1 = 39.
                layer.FillRoundedRect(cx - 7, cy - r, 14, r, 2, stripe);
                break;
            case 1: // twin stripes
                layer.FillRoundedRect(cx - 15, cy - r, 8, r, 2, stripe);
                layer.FillRoundedRect(cx + 7, cy - r, 8, r, 2, stripe);
                break;
            case 2: // a chevron
                // The two strokes meet above the centre at (64, 28), which makes the point of the
                // chevron.
                layer.Line(new Vector2(cx - 34, cy - 10), new Vector2(cx, cy - 34), 9f, stripe);
                layer.Line(new Vector2(cx + 34, cy - 10), new Vector2(cx, cy - 34), 9f, stripe);
                break;
            case 3: // a band round the brow
                // As wide as the whole shell, 80 pixels, though at this height the clip circle
                // keeps only about 35 on either side of the centre; the clipping gives the band
                // its curved ends.
                layer.FillRoundedRect(cx - r, cy - 22, 2 * r, 9, 3, stripe);
                break;
            // Pattern 4 of the table lands here, as would any number without a case of its own.
            default: // a star on the crown
                layer.FillPolygon(StarPoints(cx, cy - 24, 12, 5), stripe);
                break;
        }
        var px = layer.ToSprite("tmp").Pixels;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                if (!OnShell(x + 0.5f, y + 0.5f)) continue;
                int i = (y * p.Width + x) * 4;
                // The layer's alpha is passed as coverage, with the colour itself opaque, so soft
                // stripe edges stay soft on the helmet.
                if (px[i + 3] > 0) p.Blend(x, y, new Rgba(px[i], px[i + 1], px[i + 2]), px[i + 3] / 255f);
            }
    }

    // ------------------------------------------------------------ icons

    private static readonly Lazy<Sprite> _coin = new(() =>
    {
        var p = new Painter(64, 64);
        p.FillCircle(33, 34, 29, Shadow);
        p.FillCircle(32, 32, 29, new Rgba(214, 140, 20));
        // One pixel higher than the rim and 4 smaller in radius, so the darker rim is 3 pixels
        // wide at the top and 5 at the bottom, which gives the coin its thickness.
        p.FillCircle(32, 31, 25, CoinGold);
        p.StrokeCircle(32, 31, 19, 3f, new Rgba(214, 150, 30));
        p.FillPolygon(StarPoints(32, 31, 11, 5), new Rgba(255, 240, 170));
        p.FillCircle(22, 20, 5, new Rgba(255, 255, 255, 110));
        return p.ToSprite("coin");
    });

    private static readonly Lazy<Sprite> _cash = new(() =>
    {
        var p = new Painter(80, 56);
        // A second, darker note 4 pixels right and 8 down, drawn first so that it peeps out from
        // under the front one.
        p.FillRoundedRect(6, 12, 70, 40, 6, new Rgba(30, 110, 60));
        p.FillRoundedRect(3, 6, 70, 40, 6, Shadow);
        p.FillRoundedRect(2, 4, 70, 40, 6, new Rgba(70, 180, 100));
        p.StrokeRoundedRect(6, 8, 62, 32, 4, 2f, new Rgba(200, 255, 210, 200));
        p.FillCircle(37, 24, 10, new Rgba(40, 130, 70));
        p.StrokeCircle(37, 24, 10, 2f, new Rgba(200, 255, 210));
        p.FillCircle(14, 24, 3, new Rgba(200, 255, 210, 180));
        p.FillCircle(60, 24, 3, new Rgba(200, 255, 210, 180));
        return p.ToSprite("cash");
    });

    private static readonly Lazy<Sprite> _lock = new(() => PaintLock(new Rgba(255, 200, 70), new Rgba(200, 120, 20)));

    private static readonly Lazy<Sprite> _arrowRight = new(() => PaintArrow(false));
    private static readonly Lazy<Sprite> _arrowLeft = new(() => PaintArrow(true));
    private static readonly Lazy<Sprite> _back = new(PaintBack);
    private static readonly Lazy<Sprite> _close = new(PaintClose);

    private static readonly Lazy<Sprite> _soundOn = new(() => PaintSwitch(true, music: false));
    private static readonly Lazy<Sprite> _soundOff = new(() => PaintSwitch(false, music: false));
    private static readonly Lazy<Sprite> _musicOn = new(() => PaintSwitch(true, music: true));
    private static readonly Lazy<Sprite> _musicOff = new(() => PaintSwitch(false, music: true));

    private static readonly Lazy<Sprite> _video = new(PaintVideo);
    private static readonly Lazy<Sprite> _touch = new(PaintTouch);
    private static readonly Lazy<Sprite> _tilt = new(PaintTilt);
    private static readonly Lazy<Sprite> _wheel = new(PaintWheel);
    private static readonly Lazy<Sprite> _levelFace = new(PaintLevelFace);
    private static readonly Lazy<Sprite> _pip = new(() => PaintPip(new Rgba(255, 214, 70), UiSprites.AccentDark));
    private static readonly Lazy<Sprite> _pipEmpty = new(() => PaintPip(new Rgba(60, 66, 92), new Rgba(36, 40, 58)));
    private static readonly Lazy<Sprite> _ring = new(() =>
    {
        var p = new Painter(128, 128);
        p.StrokeCircle(64, 64, 58, 7f, White);
        return p.ToSprite("ring");
    });
    private static readonly Lazy<Sprite> _signature = new(PaintSignature);
    private static readonly Lazy<Sprite> _glow = new(() =>
    {
        var p = new Painter(128, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
            {
                // Scaled by half the width and half the height, so d is 0 in the middle and 1 on
                // the oval that touches the picture's edges.
                float dx = (x + 0.5f - 64) / 64, dy = (y + 0.5f - 32) / 32;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The squared fall-off gives a quarter of full strength halfway out and fades
                // without a visible rim. The test matters, since past the oval the square would
                // grow again: in the corners d is about 1.4, which would give 0.16.
                if (d < 1) p.Blend(x, y, White, (1 - d) * (1 - d));
            }
        return p.ToSprite("glow");
    });
    private static readonly Lazy<Sprite> _frame = new(() =>
    {
        var p = new Painter(96, 96);
        p.StrokeRoundedRect(2, 2, 92, 92, 22, 5f, White);
        // The border must hold the whole corner so that stretching leaves the curve alone: inset 2
        // plus radius 22 is 24, within 26.
        return p.ToSprite("selection frame", border: 26);
    });

    /// <summary>A gold coin.</summary>
    public static Sprite Coin => _coin.Value;

    /// <summary>A green banknote.</summary>
    public static Sprite Cash => _cash.Value;

    /// <summary>A closed gold padlock.</summary>
    public static Sprite Lock => _lock.Value;

    public static Sprite ArrowLeft => _arrowLeft.Value;
    public static Sprite ArrowRight => _arrowRight.Value;

    /// <summary>A bold arrow pointing back (left).</summary>
    public static Sprite Back => _back.Value;

    /// <summary>A cross for closing popups.</summary>
    public static Sprite Close => _close.Value;

    /// <summary>The sound switch, on and off, and the music switch, on and off.</summary>
    public static Sprite SoundOn => _soundOn.Value;
    public static Sprite SoundOff => _soundOff.Value;
    public static Sprite MusicOn => _musicOn.Value;
    public static Sprite MusicOff => _musicOff.Value;

    /// <summary>A play sign on a screen, for the rewarded video.</summary>
    public static Sprite Video => _video.Value;

    /// <summary>The three control schemes: on-screen pedals, tilting, a steering wheel.</summary>
    public static Sprite Touch => _touch.Value;
    public static Sprite Tilt => _tilt.Value;
    public static Sprite Wheel => _wheel.Value;

    /// <summary>The face of a level button, stretched by its edges.</summary>
    public static Sprite LevelFace => _levelFace.Value;

    /// <summary>A lit and an unlit speed upgrade indicator.</summary>
    public static Sprite Pip => _pip.Value;
    public static Sprite PipEmpty => _pipEmpty.Value;

    /// <summary>A white ring, tinted by the widget (paint swatches, highlights).</summary>
    public static Sprite Ring => _ring.Value;

    /// <summary>The swatch of a car's own colours: a wheel of colours.</summary>
    public static Sprite Signature => _signature.Value;

    /// <summary>A soft white oval glow, tinted by the widget.</summary>
    public static Sprite Glow => _glow.Value;

    /// <summary>A white rounded frame, stretched by its edges: marks the chosen control scheme.</summary>
    public static Sprite Frame => _frame.Value;

    private static Sprite PaintLock(Rgba body, Rgba dark)
    {
        const int S = 128;
        var p = new Painter(S, S);
        // Shackle: a thick arch over the body.
        var arch = new Painter(S, S);
        // The arch has its own layer so that Over can lay it down twice, first as a shadow and
        // then in its colour.
        arch.FillShape((x, y) =>
        {
            float dx = x - 64, dy = y - 52;
            // Above y = 52 this is half a ring of radius 26, 8 pixels to either side of its middle
            // line; below, two upright legs at the same distance from the centre. At dy = 0 both
            // formulas give the same value, so the parts join without a step.
            float d = dy < 0 ? MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 26) - 8 : MathF.Abs(MathF.Abs(dx) - 26) - 8;
            // 99 just means far outside. The legs end at y = 70, behind the body, which starts at
            // 58 and is drawn later.
            return y > 70 ? 99 : d;
        }, new Rgba(210, 214, 226));
        Over(p, arch, 2, 3, Shadow);
        Over(p, arch, 0, 0, null);
        p.FillRoundedRect(26, 62, 80, 58, 12, Shadow);
        p.FillRoundedRect(24, 58, 80, 58, 12, dark);
        // Same box as the dark one but 6 pixels shorter, which leaves a dark edge along the
        // bottom.
        p.FillRoundedRect(24, 58, 80, 52, 12, body);
        p.FillRoundedRect(32, 62, 64, 8, 4, new Rgba(255, 255, 255, 80));
        p.FillCircle(64, 82, 9, new Rgba(60, 36, 10));
        // Overlaps the circle above it (84 against the circle's lower end at 91), so the two read
        // as one keyhole.
        p.FillPolygon(new[] { new Vector2(59, 84), new Vector2(69, 84), new Vector2(72, 102), new Vector2(56, 102) }, new Rgba(60, 36, 10));
        return p.ToSprite("lock");
    }

    private static Sprite PaintArrow(bool left)
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.FillCircle(65, 67, 58, Shadow);
        p.FillCircle(64, 64, 58, new Rgba(24, 28, 44, 230));
        p.StrokeCircle(64, 64, 56, 4f, UiSprites.Accent);
        // Mirrors the points about x = 64: the tip is at 88 for the right arrow and at 40 for the
        // left. The disc is not mirrored, so both arrows have their shadow on the same side.
        float s = left ? -1 : 1;
        var pts = new[]
        {
            new Vector2(64 - s * 14, 30), new Vector2(64 + s * 24, 64), new Vector2(64 - s * 14, 98),
            new Vector2(64 - s * 26, 86), new Vector2(64 + s * 2, 64), new Vector2(64 - s * 26, 42),
        };
        p.FillPolygon(pts, White);
        return p.ToSprite(left ? "arrow left" : "arrow right");
    }

    private static Sprite PaintBack()
    {
        const int S = 96;
        var p = new Painter(S, S);
        var pts = new[]
        {
            new Vector2(18, 48), new Vector2(46, 20), new Vector2(46, 36), new Vector2(78, 36),
            new Vector2(78, 60), new Vector2(46, 60), new Vector2(46, 76),
        };
        // The same outline moved by (2, 3), drawn first; changing pts changes arrow and shadow
        // together.
        p.FillPolygon(pts.Select(v => v + new Vector2(2, 3)).ToList(), Shadow);
        p.FillPolygon(pts, White);
        return p.ToSprite("back");
    }

    private static Sprite PaintClose()
    {
        const int S = 96;
        var p = new Painter(S, S);
        p.FillCircle(49, 50, 42, Shadow);
        p.FillCircle(48, 48, 42, new Rgba(214, 58, 20));
        p.StrokeCircle(48, 48, 40, 3f, new Rgba(255, 220, 190, 180));
        p.Line(new Vector2(32, 32), new Vector2(64, 64), 10f, White);
        p.Line(new Vector2(64, 32), new Vector2(32, 64), 10f, White);
        return p.ToSprite("close");
    }

    /// <summary>A round switch face: orange with the symbol when on, grey with the symbol struck out when off.</summary>
    private static Sprite PaintSwitch(bool on, bool music)
    {
        const int S = 128;
        var p = new Painter(S, S);
        var top = on ? new Rgba(255, 160, 50) : new Rgba(96, 100, 116);
        var bottom = on ? UiSprites.AccentDark : new Rgba(52, 56, 70);
        var face = new Painter(S, S);
        face.VerticalGradient((0f, top), (1f, bottom));
        p.FillCircle(65, 67, 60, Shadow);
        // The gradient face is cut to a disc of radius 60 by its distance from the centre, and
        // covers all but a rim of the shadow.
        CopyMasked(p, face, (x, y) => MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) - 60);
        p.StrokeCircle(64, 64, 58, 4f, on ? new Rgba(255, 230, 190) : new Rgba(170, 174, 190));
        var ink = on ? White : new Rgba(200, 204, 214);
        if (music)
        {
            // Two beamed quavers.
            p.FillCircle(48, 88, 11, ink);
            p.FillCircle(84, 80, 11, ink);
            p.Line(new Vector2(57, 88), new Vector2(57, 40), 6f, ink);
            p.Line(new Vector2(93, 80), new Vector2(93, 32), 6f, ink);
            // The beam's ends at 54 and 96 match the outer sides of the two stems, which are 6
            // thick around x = 57 and x = 93. Moving a stem means moving the beam.
            p.FillPolygon(new[] { new Vector2(54, 36), new Vector2(96, 26), new Vector2(96, 40), new Vector2(54, 50) }, ink);
        }
        else
        {
            // A speaker, with sound waves when on.
            p.FillPolygon(new[] { new Vector2(30, 52), new Vector2(46, 52), new Vector2(66, 34), new Vector2(66, 94), new Vector2(46, 76), new Vector2(30, 76) }, ink);
            if (on)
            {
                // Both waves share a centre just right of the speaker's mouth, so they stay
                // parallel.
                Arc(p, 68, 64, 14, 5f, ink);
                Arc(p, 68, 64, 26, 5f, ink);
            }
        }
        if (!on)
        {
            // Drawn last to lie over the symbol, and twice: the wider dark line leaves a border
            // around the red one, which keeps it apart from the light ink.
            p.Line(new Vector2(30, 30), new Vector2(98, 98), 12f, new Rgba(52, 56, 70));
            p.Line(new Vector2(30, 30), new Vector2(98, 98), 7f, new Rgba(235, 70, 60));
        }
        return p.ToSprite((music ? "music " : "sound ") + (on ? "on" : "off"));
    }

    /// <summary>A right-facing arc of about 100 degrees (sound waves).</summary>
    private static void Arc(Painter p, float cx, float cy, float r, float thickness, Rgba c) =>
        p.FillShape((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Keeps the points whose height over the centre is at most 1.2 times their way to the
            // right: atan(1.2) is about 50 degrees up and as much down. The 99 puts the rest far
            // outside.
            if (dx <= 0 || MathF.Abs(dy) > dx * 1.2f) return 99;
            // Distance to a ring. With r = 14 and thickness 5, a point 14 to the right gives -2.5,
            // inside, and one at 17 gives 0.5, just outside.
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - thickness / 2;
        }, c);

    private static Sprite PaintVideo()
    {
        var p = new Painter(96, 96);
        p.FillRoundedRect(10, 20, 76, 56, 10, Shadow);
        p.FillRoundedRect(8, 18, 76, 56, 10, White);
        p.FillRoundedRect(14, 24, 64, 44, 6, new Rgba(40, 44, 66));
        p.FillPolygon(new[] { new Vector2(38, 32), new Vector2(62, 46), new Vector2(38, 60) }, UiSprites.Accent);
        p.FillRoundedRect(30, 78, 32, 6, 3, White);
        return p.ToSprite("video");
    }

    private static Sprite PaintTouch()
    {
        var p = new Painter(96, 96);
        // A tall gas pedal and a wide brake pedal.
        p.FillRoundedRect(54, 14, 26, 68, 8, White);
        // Grooves at 24, 38, 52 and 66, the brake's at 54 and 68. Both pedals end at y = 82 (14 +
        // 68 and 44 + 38), so they stand on one line.
        for (int k = 0; k < 4; k++) p.FillRoundedRect(59, 24 + k * 14, 16, 5, 2, new Rgba(60, 66, 92));
        p.FillRoundedRect(14, 44, 32, 38, 8, White);
        for (int k = 0; k < 2; k++) p.FillRoundedRect(20, 54 + k * 14, 20, 5, 2, new Rgba(60, 66, 92));
        return p.ToSprite("touch controls");
    }

    private static Sprite PaintTilt()
    {
        var p = new Painter(96, 96);
        // A phone held sideways, tilted, with curved arrows.
        var c = new Vector2(48, 50);
        // In radians, about 20 degrees. As y grows downwards, a negative angle lifts the right
        // end: R(34, 0) comes out near (80, 38), above the centre's 50.
        float a = -0.35f;
        Vector2 R(float x, float y) => c + new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a));
        p.FillPolygon(new[] { R(-34, -18), R(34, -18), R(34, 18), R(-34, 18) }, White);
        p.FillPolygon(new[] { R(-27, -12), R(27, -12), R(27, 12), R(-27, 12) }, new Rgba(40, 44, 66));
        // 30.5 is the middle of the white strip between the screen's edge at 27 and the phone's at
        // 34, so the dot stays centred there at any angle.
        p.FillCircle(R(30.5f, 0).X, R(30.5f, 0).Y, 2f, new Rgba(40, 44, 66));
        p.Line(new Vector2(14, 84), new Vector2(30, 90), 4f, UiSprites.Accent);
        p.FillPolygon(new[] { new Vector2(6, 80), new Vector2(18, 76), new Vector2(14, 90) }, UiSprites.Accent);
        // This arrow is the first one turned by half a circle about (48, 48), each point (x, y)
        // becoming (96 - x, 96 - y). Change both together.
        p.Line(new Vector2(82, 12), new Vector2(66, 6), 4f, UiSprites.Accent);
        p.FillPolygon(new[] { new Vector2(90, 16), new Vector2(78, 20), new Vector2(82, 6) }, UiSprites.Accent);
        return p.ToSprite("tilt controls");
    }

    private static Sprite PaintWheel()
    {
        var p = new Painter(96, 96);
        p.StrokeCircle(48, 48, 36, 9f, White);
        // The hub sits 4 pixels below the centre of the rim, and the side spokes slope down to
        // meet it.
        p.FillCircle(48, 52, 10, White);
        p.Line(new Vector2(14, 46), new Vector2(40, 50), 8f, White);
        p.Line(new Vector2(82, 46), new Vector2(56, 50), 8f, White);
        p.Line(new Vector2(48, 60), new Vector2(48, 82), 8f, White);
        p.FillRoundedRect(44, 10, 8, 8, 2, UiSprites.Accent);
        return p.ToSprite("steering wheel");
    }

    private static Sprite PaintLevelFace()
    {
        const int W = 96, H = 96;
        var p = new Painter(W, H);
        var face = new Painter(W, H);
        face.VerticalGradient((0f, new Rgba(58, 66, 100)), (0.5f, new Rgba(36, 42, 68)), (1f, new Rgba(22, 26, 44)));
        // The half-pixel inset keeps the soft edge inside the picture. The strip below uses the
        // same rectangle: Math.Max of two distances is negative only where both are, which leaves
        // the part of the face above y = 12, in one flat colour over the full width.
        CopyMasked(p, face, (x, y) => RoundedRectDistance(x, y, 0.5f, 0.5f, W - 1, H - 1, 18));
        // An orange strip along the top with a checkered end.
        p.FillShape((x, y) => Math.Max(RoundedRectDistance(x, y, 0.5f, 0.5f, W - 1, H - 1, 18), y - 12), UiSprites.Accent);
        p.StrokeRoundedRect(1, 1, W - 2, H - 2, 17, 2.5f, new Rgba(255, 255, 255, 60));
        // 22 holds the corners (0.5 + 18) and the 12-pixel strip, so neither is distorted when a
        // button is stretched.
        return p.ToSprite("level face", border: 22);
    }

    private static Sprite PaintPip(Rgba top, Rgba bottom)
    {
        var p = new Painter(48, 64);
        var face = new Painter(48, 64);
        face.VerticalGradient((0f, top), (1f, bottom));
        // A block pointing right: the tip is at (42, 32) and the notch at (20, 32), so pips in a
        // row look like chevrons.
        var pts = new[] { new Vector2(6, 6), new Vector2(28, 6), new Vector2(42, 32), new Vector2(28, 58), new Vector2(6, 58), new Vector2(20, 32) };
        // The outline is a polygon, not a distance, so CopyMasked does not fit. It is filled in
        // white on a third layer, and the alpha of that layer serves as the coverage for the
        // gradient's colours.
        var mask = new Painter(48, 64);
        mask.FillPolygon(pts, White);
        var m = mask.ToSprite("tmp").Pixels;
        var f = face.ToSprite("tmp").Pixels;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 48; x++)
            {
                int i = (y * 48 + x) * 4;
                p.Blend(x, y, new Rgba(f[i], f[i + 1], f[i + 2]), m[i + 3] / 255f);
            }
        return p.ToSprite("speed pip");
    }

    private static Sprite PaintSignature()
    {
        const int S = 128;
        var p = new Painter(S, S);
        var colours = new Rgba[] { new(236, 60, 44), new(255, 176, 30), new(250, 230, 60), new(60, 200, 110), new(40, 140, 235), new(140, 70, 220) };
        p.FillShape((x, y) =>
        {
            float dx = x - 64, dy = y - 64;
            return MathF.Sqrt(dx * dx + dy * dy) - 56;
        }, new Rgba(30, 30, 30));
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = x + 0.5f - 64, dy = y + 0.5f - 64;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The wheel ends at 54.5 on a dark disc of radius 56, which leaves a thin dark
                // rim.
                if (d > 54.5f) continue;
                // Turns the angle from -π..π into 0..6, counted from the left and passing over the
                // top. Straight up is -π/2, which gives 1.5 and so the second colour.
                float ang = (MathF.Atan2(dy, dx) + MathF.PI) / MathF.Tau * colours.Length;
                // An angle of exactly π gives 6, one past the last colour, and is held to 5.
                int k = Math.Clamp((int)ang, 0, colours.Length - 1);
                // Softens only the outer edge, over its last pixel: at d = 54 the colour has half
                // strength. The borders between colours stay hard.
                p.Blend(x, y, colours[k], Math.Clamp(54.5f - d, 0f, 1f));
            }
        // Covers the middle, where the six wedges run together to a point.
        p.FillCircle(64, 64, 18, new Rgba(250, 250, 250));
        p.FillPolygon(StarPoints(64, 64, 13, 5), UiSprites.Accent);
        return p.ToSprite("signature paint");
    }

    // ------------------------------------------------------------ helpers

    private static List<Vector2> StarPoints(float cx, float cy, float r, int points)
    {
        // Returns twice as many corners as the star has points, in order round the centre.
        var pts = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts straight up, since y grows downwards, and turns by half the angle between two
            // points: 36 degrees for a star of five.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            // Even corners are tips, odd ones the notches between them: for r = 12 the notches lie
            // at 5.4.
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts.Add(new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a)));
        }
        return pts;
    }

    private static float RoundedRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        // hx and hy are the half sizes of the box left when the corner radius is taken off every
        // side. The radius must not exceed half the width or height, or they turn negative.
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - r, hy = h / 2 - r;
        float dx = MathF.Abs(px - cx) - hx, dy = MathF.Abs(py - cy) - hy;
        float outside = new Vector2(Math.Max(dx, 0), Math.Max(dy, 0)).Length();
        // The second term counts only inside that inner box, where it is negative. For the
        // portrait tile (2, 2, 124, 124, radius 22) the centre gives -40 - 22 = -62, the middle of
        // the left side 22 - 22 = 0, and the corner (2, 2) about 31.1 - 22 = 9.1, outside.
        return outside + Math.Min(Math.Max(dx, dy), 0) - r;
    }

    /// <summary>Blends a painted layer into <paramref name="into"/> inside a shape given by its signed distance.</summary>
    private static void CopyMasked(Painter into, Painter layer, Func<float, float, float> distance)
    {
        // The layer must be the same size as the target, because the index below uses the target's
        // width for both.
        var px = layer.ToSprite("tmp").Pixels;
        for (int y = 0; y < into.Height; y++)
            for (int x = 0; x < into.Width; x++)
            {
                // Measured at the pixel's centre: full at half a pixel inside the edge, one half
                // on it, nothing at half a pixel outside, so the edge is soft over one pixel.
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover <= 0) continue;
                int i = (y * into.Width + x) * 4;
                into.Blend(x, y, new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]), cover);
            }
    }

    /// <summary>Blends a layer over, shifted, optionally in one flat colour (for its shadow).</summary>
    private static void Over(Painter into, Painter layer, int ox, int oy, Rgba? flat)
    {
        var px = layer.ToSprite("tmp").Pixels;
        for (int y = 0; y < into.Height; y++)
            for (int x = 0; x < into.Width; x++)
            {
                // Looks back from the target pixel to its source, so positive offsets move the
                // layer right and down.
                int sx = x - ox, sy = y - oy;
                // A negative number cast to uint becomes huge, so one comparison catches both ends
                // of the range. Pixels shifted in from outside the layer are skipped.
                if ((uint)sx >= (uint)layer.Width || (uint)sy >= (uint)layer.Height) continue;
                int i = (sy * layer.Width + sx) * 4;
                if (px[i + 3] == 0) continue;
                // The layer's alpha is the coverage in either case: a flat colour replaces the
                // colours and keeps the shape with its soft edges.
                var c = flat ?? new Rgba(px[i], px[i + 1], px[i + 2]);
                into.Blend(x, y, c, px[i + 3] / 255f);
            }
    }
}
