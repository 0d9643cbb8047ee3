/*
 * Paints the placeholder ads straight onto the graphics it is given and keeps no changing state,
 * so each call draws what the banner or ad says at that moment. AdServices.Draw calls it under its
 * lock, banners first and the full-screen ad after them. DrawBanner expects a rectangle already in
 * pixels, while DrawFullScreen takes the canvas in canvas units and scales it itself; in both, s
 * is the pixels per canvas unit that sizes are multiplied by. Later shapes cover earlier ones, so
 * the order of the drawing calls is part of the look.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Backends;

namespace MobileServices.Ads;

/// <summary>How the placeholder ads look: dark panels, the advertiser's accent colour, an "AD" badge.</summary>
internal static class AdArt
{
    private static readonly Rgba Panel = new(18, 20, 28, 246);
    private static readonly Rgba Card = new(26, 29, 41);
    private static readonly Rgba Backdrop = new(10, 11, 17);
    /// <summary>
    /// Does two jobs: the dark text on light or accent fills, and the backdrop behind the chevrons
    /// of both video kinds. A new value changes both.
    /// </summary>
    private static readonly Rgba Ink = new(14, 15, 20);
    private static readonly Rgba Soft = new(196, 201, 214);
    private static readonly Rgba BadgeYellow = new(255, 204, 0);
    private static readonly Rgba TestTag = new(255, 214, 96);
    private static readonly Rgba Edge = new(255, 255, 255, 38);

    public const string TestLabel = "Test ad";
    public const string CloseGlyph = "\u2715";

    // ---- banners ----

    public static void DrawBanner(IGraphics g, BannerView b, RectF r, float s)
    {
        // Keeps text and shapes inside the banner, so the layouts below need not guard its edges.
        // It must be paired with the EndClip after the outline.
        g.BeginClip(r);
        g.FillRect(r, Panel);
        switch (b.Size)
        {
            case AdSize.MediumRectangle: Rectangle(g, b, r, s); break;
            case AdSize.FullWidth: Strip(g, b, r, s); break;
            default: Small(g, b, r, s); break;
        }
        // At scales below 1 the outline stays one pixel wide instead of thinning away.
        g.DrawRectOutline(r, Math.Max(1, s), Edge);
        g.EndClip();
    }

    /// <summary>
    /// Lays out the 320 by 50 banner in two rows: the name from 5 units down, the tagline from 29.
    /// The test label shares the top row only, so its width is taken from the name's room and not
    /// from the tagline's.
    /// </summary>
    private static void Small(IGraphics g, BannerView b, RectF r, float s)
    {
        var p = b.Product;
        g.FillRect(new RectF(r.X, r.Y, 5 * s, r.H), p.Accent);
        Badge(g, new Vector2(r.X + 13 * s, r.Y + (r.H - 20 * s) / 2), 20 * s);
        float x = r.X + 56 * s, right = r.Right - 8 * s;
        float tagW = 0;
        if (b.IsTest)
        {
            float ts = 11 * s;
            tagW = g.MeasureText(TestLabel, ts).X;
            g.DrawText(TestLabel, new Vector2(right - tagW, r.Y + 5 * s), ts, TestTag);
        }
        float nameSize = OverlayText.Fit(g, p.Name, 19 * s, right - x - tagW - 6 * s);
        g.DrawText(p.Name, new Vector2(x, r.Y + 5 * s), nameSize, Rgba.White);
        float tagSize = OverlayText.Fit(g, p.Tagline, 13 * s, right - x);
        g.DrawText(p.Tagline, new Vector2(x, r.Y + 29 * s), tagSize, Soft);
    }

    /// <summary>
    /// Works inwards from both ends: badge on the left, button on the right, then the test label
    /// beside the button. The name and tagline go in between. Sizes are capped by the height
    /// because AdLayout makes this banner 32, 50 or 90 units tall: button text is 15 units at 50
    /// tall, but 32 * 0.34 = 10.9 at 32.
    /// </summary>
    private static void Strip(IGraphics g, BannerView b, RectF r, float s)
    {
        var p = b.Product;
        g.FillRect(new RectF(r.X, r.Y, 6 * s, r.H), p.Accent);
        float bh = Math.Min(22 * s, r.H - 8 * s);
        Badge(g, new Vector2(r.X + 16 * s, r.Y + (r.H - bh) / 2), bh);

        float ctaText = Math.Min(15 * s, r.H * 0.34f);
        float ctaW = g.MeasureText(p.CallToAction, ctaText).X + 28 * s;
        var cta = new RectF(r.Right - ctaW - 12 * s, r.Y + 7 * s, ctaW, r.H - 14 * s);
        Pill(g, cta, p.CallToAction, ctaText, p.Accent, s);

        // From here x is the left edge of the free space and limit its right edge; each piece
        // drawn moves one of them inwards.
        float x = r.X + 62 * s, limit = cta.X - 16 * s;
        if (b.IsTest)
        {
            float ts = Math.Min(14 * s, r.H * 0.3f);
            float tw = g.MeasureText(TestLabel, ts).X;
            limit -= tw;
            g.DrawText(TestLabel, new Vector2(limit, r.Y + (r.H - ts) / 2), ts, TestTag);
            limit -= 16 * s;
        }
        float nameSize = Math.Min(22 * s, r.H * 0.46f);
        g.DrawText(p.Name, new Vector2(x, r.Y + (r.H - nameSize) / 2), nameSize, Rgba.White);
        x += g.MeasureText(p.Name, nameSize).X + 16 * s;
        float tagSize = OverlayText.Fit(g, p.Tagline, Math.Min(17 * s, r.H * 0.36f), limit - x);
        // The name has taken its width first, so the room left can be small or even negative. With
        // 40 units or less the tagline is left out.
        if (limit - x > 40 * s) g.DrawText(p.Tagline, new Vector2(x, r.Y + (r.H - tagSize) / 2), tagSize, Soft);
    }

    /// <summary>
    /// Stacks its parts down a 250 unit height: picture to 136, name at 146, tagline at 180, and
    /// the button from 206 to 238, which leaves 12 units below it.
    /// </summary>
    private static void Rectangle(IGraphics g, BannerView b, RectF r, float s)
    {
        var p = b.Product;
        var hero = new RectF(r.X, r.Y, r.W, 136 * s);
        g.FillRect(hero, p.Accent.Scale(0.32f));
        Chevrons(g, hero, s, p.Accent, 0f);
        Badge(g, new Vector2(r.X + 10 * s, r.Y + 10 * s), 20 * s);
        if (b.IsTest)
        {
            float ts = 12 * s;
            float tw = g.MeasureText(TestLabel, ts).X;
            g.DrawText(TestLabel, new Vector2(r.Right - tw - 10 * s, r.Y + 13 * s), ts, TestTag);
        }
        float nameSize = OverlayText.Fit(g, p.Name, 27 * s, r.W - 24 * s);
        g.DrawText(p.Name, new Vector2(r.X + 12 * s, r.Y + 146 * s), nameSize, Rgba.White);
        float tagSize = OverlayText.Fit(g, p.Tagline, 15 * s, r.W - 24 * s);
        g.DrawText(p.Tagline, new Vector2(r.X + 12 * s, r.Y + 180 * s), tagSize, Soft);
        Pill(g, new RectF(r.X + 12 * s, r.Bottom - 44 * s, r.W - 24 * s, 32 * s), p.CallToAction, 15 * s, p.Accent, s);
    }

    // ---- full screen ----

    public static void DrawFullScreen(IGraphics g, FullScreenAd ad, RectF canvas, float s)
    {
        var p = ad.Product;
        var screen = canvas.Scaled(s);
        g.FillRect(screen, Backdrop);
        // A wide band of the advertiser's colour across the screen.
        var a = new Vector2(screen.X, screen.Bottom - screen.H * 0.15f);
        var b = new Vector2(screen.X, screen.Bottom - screen.H * 0.45f);
        var c = new Vector2(screen.Right, screen.Y + screen.H * 0.1f);
        var d = new Vector2(screen.Right, screen.Y + screen.H * 0.4f);
        // The two triangles share the edge from a to c without overlapping, so the translucent
        // band has an even tint.
        g.FillTriangle(a, b, c, p.Accent.WithAlpha((byte)40));
        g.FillTriangle(a, c, d, p.Accent.WithAlpha((byte)40));

        // Centred in canvas units and scaled afterwards. On a 1280 by 720 canvas at the origin the
        // card starts at 230, 140.
        var cardC = new RectF(canvas.X + (canvas.W - 820) / 2, canvas.Y + (canvas.H - 440) / 2, 820, 440);
        var card = cardC.Scaled(s);
        g.FillRoundedRect(card, 18 * s, Card);
        var hero = new RectF(card.X, card.Y, card.W, 170 * s);
        var heroColour = ad.Kind == FullScreenKind.Interstitial ? p.Accent.Scale(0.3f) : Ink;
        g.FillRoundedRect(hero, 18 * s, heroColour); // round top corners, as the card's
        // Squares off the lower corners that the rounded fill left, so the picture meets the
        // accent line in a straight edge.
        g.FillRect(new RectF(hero.X, hero.Y + hero.H / 2, hero.W, hero.H / 2), heroColour);
        // Cuts off the chevrons that Chevrons draws beyond both sides. The extra 6 units let the
        // accent line under the picture through.
        g.BeginClip(new RectF(hero.X, hero.Y, hero.W, hero.H + 6 * s));
        // Elapsed time drives the motion, 40 units a second for an interstitial and 260 for the
        // videos.
        Chevrons(g, hero, s, p.Accent, (float)ad.Elapsed * (ad.Kind == FullScreenKind.Interstitial ? 40f : 260f));
        if (ad.Kind != FullScreenKind.Interstitial)
        {
            // A play mark over the moving picture, as on a video.
            var m = hero.Center;
            g.FillCircle(m, 38 * s, new Rgba(0, 0, 0, 150));
            g.FillTriangle(m + new Vector2(-12, -18) * s, m + new Vector2(-12, 18) * s, m + new Vector2(20, 0) * s, Rgba.White);
        }
        g.FillRect(new RectF(card.X, hero.Bottom, card.W, 6 * s), p.Accent);
        g.EndClip();

        float nameSize = OverlayText.Fit(g, p.Name, 66 * s, card.W - 60 * s);
        OverlayText.Centred(g, p.Name, card.X + card.W / 2, hero.Bottom + 30 * s, nameSize, Rgba.White);
        float tagSize = OverlayText.Fit(g, p.Tagline, 30 * s, card.W - 60 * s);
        OverlayText.Centred(g, p.Tagline, card.X + card.W / 2, hero.Bottom + 108 * s, tagSize, Soft);
        float ctaSize = 24 * s;
        float ctaW = g.MeasureText(p.CallToAction, ctaSize).X + 60 * s;
        Pill(g, new RectF(card.X + (card.W - ctaW) / 2, card.Bottom - 84 * s, ctaW, 56 * s), p.CallToAction, ctaSize, p.Accent, s);

        // Badge and what this is, top left.
        float bx = screen.X + 28 * s, by = screen.Y + 28 * s;
        Badge(g, new Vector2(bx, by), 30 * s);
        string what = ad.Kind switch
        {
            FullScreenKind.Video => "Video ad",
            FullScreenKind.RewardedVideo => "Rewarded video",
            _ => "Sponsored",
        };
        g.DrawText(what, new Vector2(bx + 64 * s, by + 3 * s), 24 * s, Soft);
        if (ad.IsTest)
        {
            float ts = 20 * s;
            var tag = new RectF(bx, by + 42 * s, g.MeasureText(TestLabel, ts).X + 20 * s, 30 * s);
            g.FillRoundedRect(tag, 6 * s, TestTag);
            g.DrawText(TestLabel, new Vector2(tag.X + 10 * s, tag.Y + (tag.H - ts) / 2), ts, Ink);
        }

        if (ad.Kind == FullScreenKind.RewardedVideo)
        {
            string line = ad.RewardPaid ? "Reward earned \u2713" : "Watch to the end for your reward";
            OverlayText.Centred(g, line, screen.X + screen.W / 2, card.Bottom + 22 * s, 26 * s, ad.RewardPaid ? p.Accent : Soft);
        }
        if (ad.Kind != FullScreenKind.Interstitial)
        {
            // A countdown of zero or less counts as finished, which also avoids dividing by it.
            // Elapsed keeps growing after the countdown, so the share is clamped: 3 of 6 seconds
            // gives 0.5, 9 of 6 gives 1.
            float frac = (float)Math.Clamp(ad.Countdown <= 0 ? 1 : ad.Elapsed / ad.Countdown, 0, 1);
            var track = new RectF(screen.X, screen.Bottom - 8 * s, screen.W, 8 * s);
            g.FillRect(track, new Rgba(255, 255, 255, 30));
            g.FillRect(track with { W = track.W * frac }, p.Accent);
        }
        CloseControl(g, ad, canvas, s);
    }

    private static void CloseControl(IGraphics g, FullScreenAd ad, RectF canvas, float s)
    {
        // The same rectangle HandleInput tests clicks against, so what is drawn and what reacts
        // move together when AdLayout changes.
        var r = AdLayout.CloseButton(canvas).Scaled(s);
        var centre = r.Center;
        float radius = r.W / 2;
        if (ad.CanClose)
        {
            g.FillCircle(centre, radius, new Rgba(240, 241, 246));
            OverlayText.Centred(g, CloseGlyph, centre.X, centre.Y - 15 * s, 30 * s, Ink);
            // A rewarded video may be closable before it has paid: by the defaults in AdOptions,
            // closing opens at 2 seconds and the reward comes at 6.
            if (ad.ClosingForfeitsReward) EarlyCloseNote(g, ad, r, s);
            return;
        }
        g.FillCircle(centre, radius, new Rgba(0, 0, 0, 170));
        // The smaller circle over the dark one leaves a 3 unit ring.
        g.FillCircle(centre, radius - 3 * s, new Rgba(40, 44, 58));
        string n = ad.SecondsLeft.ToString(CultureInfo.InvariantCulture);
        OverlayText.Centred(g, n, centre.X, centre.Y - 15 * s, 30 * s, Rgba.White);
        string label = ad.Kind switch
        {
            FullScreenKind.Video => "Skip in",
            FullScreenKind.RewardedVideo => "Reward in",
            _ => "Close in",
        };
        float ls = 20 * s;
        var m = g.MeasureText(label, ls);
        g.DrawText(label, new Vector2(r.X - m.X - 12 * s, centre.Y - ls / 2), ls, Soft);
    }

    public const string EarlyCloseLine = "Close now and earn nothing";

    /// <summary>Beside a rewarded video's close control before its reward: the seconds still to go, and what closing costs.</summary>
    private static void EarlyCloseNote(IGraphics g, FullScreenAd ad, RectF close, float s)
    {
        float ls = 20 * s;
        float y = close.Center.Y - ls / 2;
        float x = close.X - 12 * s;
        string n = ad.SecondsLeft.ToString(CultureInfo.InvariantCulture);
        // Built from right to left: x moves left by a text's width before that text is drawn, so
        // number and label stay together when the number loses a digit.
        x -= g.MeasureText(n, ls).X;
        g.DrawText(n, new Vector2(x, y), ls, ad.Product.Accent);
        const string label = "Reward in";
        x -= g.MeasureText(label, ls).X + 8 * s;
        g.DrawText(label, new Vector2(x, y), ls, Soft);
        float hs = 16 * s;
        g.DrawText(EarlyCloseLine, new Vector2(close.Right - g.MeasureText(EarlyCloseLine, hs).X, close.Bottom + 8 * s), hs, Soft);
    }

    // ---- pieces ----

    private static void Badge(IGraphics g, Vector2 at, float h)
    {
        // The width follows from the height, and callers place their text by it: a height of 20
        // gives 34, so the small banner's badge ends at 47 and its text starts at 56.
        var r = new RectF(at.X, at.Y, h * 1.7f, h);
        g.FillRoundedRect(r, h * 0.22f, BadgeYellow);
        float size = h * 0.7f;
        var m = g.MeasureText("AD", size);
        g.DrawText("AD", new Vector2(r.X + (r.W - m.X) / 2, r.Y + (r.H - size) / 2), size, Ink);
    }

    private static void Pill(IGraphics g, RectF r, string text, float size, Rgba fill, float s)
    {
        // A radius of half the height makes the ends half circles. The text is centred but not
        // shrunk, so the caller must pass a rectangle wide enough for it.
        g.FillRoundedRect(r, r.H / 2, fill);
        var m = g.MeasureText(text, size);
        g.DrawText(text, new Vector2(r.X + (r.W - m.X) / 2, r.Y + (r.H - size) / 2), size, Ink);
    }

    /// <summary>Speed chevrons across a strip, moved along by <paramref name="offset"/> pixels.</summary>
    private static void Chevrons(IGraphics g, RectF r, float s, Rgba accent, float offset)
    {
        float step = 70 * s, h = r.H * 0.5f, w = 30 * s;
        float cy = r.Y + r.H / 2;
        // Starts up to one step left of the strip so that no gap opens as the row slides right.
        // The remainder makes the motion loop: at scale 1 an offset of 100 leaves 30, so the row
        // starts 40 before the edge, and an offset of 170 draws the same picture.
        float start = r.X - step + (offset * s % step);
        var c = accent.WithAlpha((byte)170);
        for (float x = start; x < r.Right + step; x += step)
        {
            // Upper and lower halves mirror each other about the middle line and meet along it,
            // from the notch at 0.45 of the width to the tip.
            g.FillTriangle(new Vector2(x, cy - h / 2), new Vector2(x + w, cy), new Vector2(x + w * 0.45f, cy), c);
            g.FillTriangle(new Vector2(x, cy + h / 2), new Vector2(x + w * 0.45f, cy), new Vector2(x + w, cy), c);
        }
    }
}
