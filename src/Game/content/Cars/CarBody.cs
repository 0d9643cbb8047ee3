using System.Numerics;
using Game.Content.Tracks;
using Platform;

namespace Game.Content.Cars;

/// <summary>
/// A car body as a surface: stations along the car, each a ring of points round one side
/// (mirrored for the other), from the middle of the underside (u = 0) up to the middle of the
/// roof (u = 10). Windows, lights and intakes are patches laid just above that surface.
/// </summary>
internal sealed class CarBody
{
    public const int Ring = 11;
    public const float Top = Ring - 1;

    // Places round the ring: the lower side, the widest line, the top of the sides, the roof's edge.
    public const float LowerSide = 3f, Widest = 4f, Belt = 6f, RoofEdge = 8f;

    private readonly Vector2[,] _pts;

    public CarBody(CarShape s)
    {
        Shape = s;
        float zr = -s.Length / 2, zf = s.Length / 2, hw = s.HalfWidth, cl = s.Clearance;
        var keys = new List<(float Z, float W, float Bottom, float Belt, float Roof, float RoofHalf)>
        {
            (zr, s.TailTaper, cl + 0.14f, s.TailHeight, s.TailHeight + 0.02f, 0.7f),
            (zr + 0.12f, (1 + s.TailTaper) / 2, cl + 0.05f, Lerp(s.TailHeight, s.DeckHeight, 0.7f), Lerp(s.TailHeight, s.DeckHeight, 0.7f) + 0.025f, 0.72f),
        };
        if (s.RearBase > zr + 0.4f) keys.Add((zr + 0.3f, 1f, cl, s.DeckHeight, s.DeckHeight + 0.03f, 0.72f));
        keys.Add((s.RearBase, 1f, cl, s.DeckHeight, s.DeckHeight + 0.04f, 0.72f));
        keys.Add((s.RoofEnd, 1f, cl, s.BeltHeight, s.RoofHeight, s.RoofHalf));
        keys.Add((s.ScreenTop, 1f, cl, s.BeltHeight, s.RoofHeight + 0.01f, s.RoofHalf));
        keys.Add((s.ScreenBase, 1f, cl, s.HoodHeight, s.HoodHeight + 0.04f, 0.72f));
        if (s.ScreenBase < zf - s.NoseRound - 0.1f)
            keys.Add((zf - s.NoseRound, 0.99f, cl, Lerp(s.HoodHeight, s.NoseHeight, 0.75f), Lerp(s.HoodHeight, s.NoseHeight, 0.75f) + 0.03f, 0.72f));
        keys.Add((zf - 0.1f, (1 + s.NoseTaper) / 2, cl + 0.03f, s.NoseHeight, s.NoseHeight + 0.02f, 0.7f));
        keys.Add((zf, s.NoseTaper, cl + 0.1f, s.NoseHeight - 0.04f, s.NoseHeight - 0.025f, 0.68f));
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].Z <= keys[i - 1].Z + 1e-3f)
                throw new InvalidOperationException($"Car {s.Name}: body stations out of order at {keys[i].Z}.");

        var kz = keys.Select(k => k.Z).ToArray();
        var kw = keys.Select(k => k.W).ToArray();
        var kb = keys.Select(k => k.Bottom).ToArray();
        var ke = keys.Select(k => k.Belt).ToArray();
        var kr = keys.Select(k => k.Roof).ToArray();
        var kh = keys.Select(k => k.RoofHalf).ToArray();

        int n = Math.Max(40, (int)MathF.Round(s.Length / 0.08f)) + 1;
        Z = new float[n];
        _pts = new Vector2[n, Ring];
        for (int i = 0; i < n; i++)
        {
            float z = zr + s.Length * i / (n - 1);
            Z[i] = z;
            float w = hw * Monotone(kz, kw, z);
            float belt = Monotone(kz, ke, z);
            float roof = Math.Max(Monotone(kz, kr, z), belt + 0.02f);
            float rh = hw * Monotone(kz, kh, z);
            float bottom = Monotone(kz, kb, z);
            float fender = belt, side = bottom;
            if (s.Arches)
                foreach (float axle in new[] { s.FrontAxle, s.RearAxle })
                {
                    // Wings rise over the wheels where the bonnet or deck is lower than them,
                    // and the sides are cut away round the wheels.
                    float dz = z - axle;
                    float rf = s.WheelRadius + 0.2f, ra = s.WheelRadius + 0.07f;
                    if (MathF.Abs(dz) < rf) fender = Math.Max(fender, s.WheelRadius + MathF.Sqrt(rf * rf - dz * dz) - 0.02f);
                    if (MathF.Abs(dz) < ra) side = Math.Max(side, s.WheelRadius + MathF.Sqrt(ra * ra - dz * dz));
                }
            side = Math.Min(side, fender - 0.08f);
            float well = Math.Min(s.Track - s.TyreWidth / 2 - 0.03f, w * 0.85f);
            SetRing(i, bottom, side, well, belt, fender, roof, w, rh);
        }
    }

    public CarShape Shape { get; }

    /// <summary>Positions of the stations along the car.</summary>
    public float[] Z { get; }

    public int Stations => Z.Length;

    public Vector2 Point(int station, int k) => _pts[station, k];

    // One station's ring: the underside b (bs beside the wheels, outboard of x = well), the
    // belt e, the wings f (at least e), the roof r, the half width hw and the roof's half width rh.
    private void SetRing(int i, float b, float bs, float well, float e, float f, float r, float hw, float rh)
    {
        float cabin = Math.Clamp((r - e - 0.03f) / 0.2f, 0f, 1f);
        float hump = Math.Clamp((f - e) / 0.05f, 0f, 1f);
        float rhe = Lerp(hw * 0.78f, rh, cabin);
        float x7 = Lerp(hw * 0.935f, rhe, 0.5f) + 0.02f * cabin;
        // Where the wings hump over the wheels the bonnet stays between them.
        x7 = Lerp(x7, Math.Min(x7, well), hump);
        float x8 = Lerp(rhe, Math.Min(rhe, well - 0.05f), hump);
        _pts[i, 0] = new Vector2(0, b);
        _pts[i, 1] = new Vector2(well, b);
        _pts[i, 2] = new Vector2(well + 0.03f, bs);
        _pts[i, 3] = new Vector2(hw * 0.95f, bs);
        _pts[i, 4] = new Vector2(hw, bs + 0.45f * (f - bs));
        _pts[i, 5] = new Vector2(hw * 0.985f, f - 0.045f);
        _pts[i, 6] = new Vector2(hw * 0.935f, f);
        _pts[i, 7] = new Vector2(x7, Lerp(f, r, Lerp(0.55f, 0.3f, hump)));
        _pts[i, 8] = new Vector2(x8, r - 0.04f * cabin);
        _pts[i, 9] = new Vector2(x8 * 0.55f, r - 0.005f);
        _pts[i, 10] = new Vector2(0, r + 0.012f);
    }

    /// <summary>Height of the body's top at a station (the middle of the roof or hood).</summary>
    public float TopAt(float z) => Eval(z, Top, 1).Y;

    /// <summary>A point of the surface: z along the car, u round the ring (0..9), side the sign of x.</summary>
    public Vector3 Eval(float z, float u, float side)
    {
        int n = Z.Length;
        float fz = (z - Z[0]) / (Z[n - 1] - Z[0]) * (n - 1);
        int i = Math.Clamp((int)MathF.Floor(fz), 0, n - 2);
        float tz = Math.Clamp(fz - i, 0f, 1f);
        u = Math.Clamp(u, 0f, Top);
        int k = Math.Min((int)MathF.Floor(u), Ring - 2);
        float tu = u - k;
        var a = Vector2.Lerp(_pts[i, k], _pts[i, k + 1], tu);
        var c = Vector2.Lerp(_pts[i + 1, k], _pts[i + 1, k + 1], tu);
        var p = Vector2.Lerp(a, c, tz);
        return new Vector3(p.X * side, p.Y, Lerp(Z[i], Z[i + 1], tz));
    }

    /// <summary>The outward normal of the surface at (z, u).</summary>
    public Vector3 NormalAt(float z, float u, float side)
    {
        const float dz = 0.04f, du = 0.08f;
        var pu = Eval(z, Math.Min(Top, u + du), side) - Eval(z, Math.Max(0, u - du), side);
        var pz = Eval(z + dz, u, side) - Eval(z - dz, u, side);
        var n = Vector3.Cross(pu, pz) * side;
        if (n.LengthSquared() < 1e-12f) n = new Vector3(side, 0, 0);
        n = Vector3.Normalize(n);
        return n;
    }

    /// <summary>The body mesh, each band of the ring in its own colour.</summary>
    public void Build(MeshBuilder b, Func<int, float, Rgba> bandColor, Rgba capColor)
    {
        int n = Z.Length;
        var normals = new Vector3[n, Ring];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < Ring; k++)
            {
                var pu = _pts[i, Math.Min(Ring - 1, k + 1)] - _pts[i, Math.Max(0, k - 1)];
                var pz0 = _pts[Math.Min(n - 1, i + 1), k] - _pts[Math.Max(0, i - 1), k];
                float dz = Z[Math.Min(n - 1, i + 1)] - Z[Math.Max(0, i - 1)];
                var nn = Vector3.Cross(new Vector3(pu.X, pu.Y, 0), new Vector3(pz0.X, pz0.Y, dz));
                if (nn.LengthSquared() < 1e-12f) nn = k == 0 ? -Vector3.UnitY : k == Ring - 1 ? Vector3.UnitY : Vector3.UnitX;
                normals[i, k] = Vector3.Normalize(nn);
            }
        foreach (float side in new[] { 1f, -1f })
            for (int k = 0; k < Ring - 1; k++)
            {
                b.Reserve(n * 2);
                int first = b.VertexCount;
                for (int i = 0; i < n; i++)
                {
                    var col = bandColor(k, Z[i]);
                    for (int e = 0; e < 2; e++)
                    {
                        var p = _pts[i, k + e];
                        var nn = normals[i, k + e];
                        b.V(new Vector3(p.X * side, p.Y, Z[i]), new Vector3(nn.X * side, nn.Y, nn.Z), col);
                    }
                }
                for (int i = 0; i + 1 < n; i++)
                {
                    int a = first + i * 2;
                    Quad(b, a, a + 1, a + 3, a + 2);
                }
            }
        Cap(b, 0, -1f, capColor);
        Cap(b, n - 1, 1f, capColor);
    }

    private static void Quad(MeshBuilder b, int a, int c, int d, int e)
    {
        b.TriFacing(a, c, d);
        b.TriFacing(a, d, e);
    }

    // A flat end closing the body at the nose or the tail.
    private void Cap(MeshBuilder b, int i, float dir, Rgba col)
    {
        var outline = new List<Vector3>();
        for (int k = 0; k < Ring; k++) outline.Add(new Vector3(_pts[i, k].X, _pts[i, k].Y, Z[i]));
        for (int k = Ring - 2; k >= 1; k--) outline.Add(new Vector3(-_pts[i, k].X, _pts[i, k].Y, Z[i]));
        var centre = Vector3.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Count;
        var nrm = new Vector3(0, 0, dir);
        b.Reserve(outline.Count + 1);
        int c = b.V(centre, nrm, col);
        int first = b.VertexCount;
        foreach (var p in outline) b.V(p, nrm, col);
        for (int k = 0; k < outline.Count; k++)
        {
            int a = first + k, d = first + (k + 1) % outline.Count;
            var pa = outline[k];
            var pd = outline[(k + 1) % outline.Count];
            if (Vector3.Cross(pa - centre, pd - centre).LengthSquared() < 1e-10f) continue;
            b.TriFacing(c, a, d);
        }
    }

    /// <summary>A patch over z0..z1 and u0..u1 on one side (or both), lifted off the surface.</summary>
    public void Patch(MeshBuilder b, float z0, float z1, float u0, float u1, float lift, Rgba col, bool both = true)
    {
        if (z1 <= z0 || u1 <= u0) return;
        var zs = new List<float> { z0 };
        foreach (float z in Z) if (z > z0 + 0.01f && z < z1 - 0.01f) zs.Add(z);
        zs.Add(z1);
        var us = new List<float> { u0 };
        for (int k = (int)MathF.Ceiling(u0 + 0.05f); k < u1 - 0.05f; k++) us.Add(k);
        us.Add(u1);
        foreach (float side in both ? new[] { 1f, -1f } : new[] { 1f })
        {
            b.Reserve(zs.Count * us.Count);
            int first = b.VertexCount;
            foreach (float z in zs)
                foreach (float u in us)
                {
                    var nrm = NormalAt(z, u, side);
                    b.V(Eval(z, u, side) + nrm * lift, nrm, col);
                }
            for (int i = 0; i + 1 < zs.Count; i++)
                for (int k = 0; k + 1 < us.Count; k++)
                {
                    int a = first + i * us.Count + k;
                    int d = a + us.Count;
                    Quad(b, a, a + 1, d + 1, d);
                }
        }
    }

    /// <summary>The outline of an end (the tail for dir -1, the nose for +1): half width at a height.</summary>
    public float EndHalfWidthAt(float dir, float y)
    {
        int i = dir < 0 ? 0 : Z.Length - 1;
        float best = 0;
        for (int k = 0; k < Ring - 1; k++)
        {
            var a = _pts[i, k];
            var c = _pts[i, k + 1];
            if ((a.Y - y) * (c.Y - y) <= 0 && MathF.Abs(c.Y - a.Y) > 1e-5f)
                best = Math.Max(best, a.X + (c.X - a.X) * (y - a.Y) / (c.Y - a.Y));
        }
        return best;
    }

    public float EndZ(float dir) => dir < 0 ? Z[0] : Z[^1];
    public float EndBottom(float dir) => _pts[dir < 0 ? 0 : Z.Length - 1, 0].Y;
    public float EndTop(float dir) => _pts[dir < 0 ? 0 : Z.Length - 1, Ring - 1].Y;

    /// <summary>A flat rectangle on an end face (x across, y up), slightly proud of it.</summary>
    public void EndRect(MeshBuilder b, float dir, float x0, float x1, float y0, float y1, float lift, Rgba col)
    {
        float z = EndZ(dir) + dir * lift;
        var n = new Vector3(0, 0, dir);
        b.Quad(new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), n, col);
    }

    // Monotone cubic through the keys (no overshoot between them).
    internal static float Monotone(float[] xs, float[] ys, float x)
    {
        int n = xs.Length;
        if (x <= xs[0]) return ys[0];
        if (x >= xs[n - 1]) return ys[n - 1];
        int i = 0;
        while (i < n - 2 && x > xs[i + 1]) i++;
        float h = xs[i + 1] - xs[i];
        float t = (x - xs[i]) / h;
        float m0 = Slope(xs, ys, i), m1 = Slope(xs, ys, i + 1);
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * ys[i] + (t3 - 2 * t2 + t) * h * m0 + (-2 * t3 + 3 * t2) * ys[i + 1] + (t3 - t2) * h * m1;
    }

    private static float Slope(float[] xs, float[] ys, int i)
    {
        int n = xs.Length;
        if (i == 0 || i == n - 1) return 0;
        float d0 = (ys[i] - ys[i - 1]) / (xs[i] - xs[i - 1]);
        float d1 = (ys[i + 1] - ys[i]) / (xs[i + 1] - xs[i]);
        if (d0 * d1 <= 0) return 0;
        return 2f / (1f / d0 + 1f / d1);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
