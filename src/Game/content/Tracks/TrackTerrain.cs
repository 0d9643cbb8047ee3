/*
 * Gives the ground height at any x and z, blending three surfaces by distance from the centre
 * line: the road, a smoothed copy of its heights and open land. The constructor takes the bounds
 * and levels from the samples and averages their heights into a grid. HeightAt then asks the
 * TrackIndex for the nearest segment, reads RoadHeight there and eases through Smooth into Land.
 * The samples must be the ones the index was built from, in the same order, since a projection's
 * segment number is used to look them up.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>
/// The ground's height: the road's own height on the road, easing out over a few metres
/// into a smoothed copy of the road heights, then over some tens of metres into rolling land.
/// </summary>
internal sealed class TrackTerrain
{
    private const float Cell = 8f;
    /// <summary>
    /// Radius in metres within which a road sample affects the smoothed grid.
    /// </summary>
    private const float Kernel = 64f;
    private const float NearBlend = 6f;
    private const float FarBlend = 50f;

    private readonly TrackDefinition _def;
    private readonly TrackSample[] _samples;
    private readonly TrackIndex _index;
    private readonly float _x0, _z0;
    private readonly int _nx, _nz;
    private readonly float[] _smooth;
    private readonly Vector2 _centre;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TrackTerrain(TrackDefinition def, TrackSample[] samples, TrackIndex index)
    {
        _def = def;
        _samples = samples;
        _index = index;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        float sum = 0, low = float.MaxValue;
        foreach (var s in samples)
        {
            minX = Math.Min(minX, s.Position.X); maxX = Math.Max(maxX, s.Position.X);
            minZ = Math.Min(minZ, s.Position.Z); maxZ = Math.Max(maxZ, s.Position.Z);
            sum += s.Position.Y;
            low = Math.Min(low, s.Position.Y);
        }
        BaseLevel = sum / samples.Length;
        // Below the lowest road sample, so the sea stays under the road all round the lap.
        SeaLevel = low - 2.5f;
        BoundsMin = new Vector2(minX, minZ);
        BoundsMax = new Vector2(maxX, maxZ);
        _centre = (BoundsMin + BoundsMax) / 2;

        // The grid reaches 72 m past the bounds, which covers the 58 m that HeightAt blends over
        // with a half width of 8.
        float pad = Kernel + Cell;
        _x0 = minX - pad;
        _z0 = minZ - pad;
        _nx = (int)MathF.Ceiling((maxX - minX + 2 * pad) / Cell) + 1;
        _nz = (int)MathF.Ceiling((maxZ - minZ + 2 * pad) / Cell) + 1;
        _smooth = new float[_nx * _nz];
        var weight = new float[_nx * _nz];
        int reach = (int)MathF.Ceiling(Kernel / Cell);
        for (int i = 0; i < samples.Length; i += 2)
        {
            var p = samples[i].Position;
            int cx = (int)((p.X - _x0) / Cell), cz = (int)((p.Z - _z0) / Cell);
            for (int gz = Math.Max(0, cz - reach); gz <= Math.Min(_nz - 1, cz + reach); gz++)
                for (int gx = Math.Max(0, cx - reach); gx <= Math.Min(_nx - 1, cx + reach); gx++)
                {
                    float dx = _x0 + gx * Cell - p.X, dz = _z0 + gz * Cell - p.Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= Kernel * Kernel) continue;
                    // The weight falls from 1 at the sample to 0.25 at 32 m and 0 at 64 m. A
                    // height of 10 right at a grid point and one of 20 at 32 m average to (10 + 5)
                    // / 1.25 = 12.
                    float k = 1f - MathF.Sqrt(d2) / Kernel;
                    k *= k;
                    _smooth[gz * _nx + gx] += k * p.Y;
                    weight[gz * _nx + gx] += k;
                }
        }
        for (int i = 0; i < _smooth.Length; i++)
            _smooth[i] = weight[i] > 1e-6f ? _smooth[i] / weight[i] : BaseLevel;
    }

    public float BaseLevel { get; }

    /// <summary>The sea's height (only shown where the land falls away).</summary>
    public float SeaLevel { get; }

    public Vector2 BoundsMin { get; }
    public Vector2 BoundsMax { get; }
    public Vector2 Centre => _centre;
    public bool HasSea => _def.SeaDirection != Vector2.Zero;

    public float HeightAt(float x, float z) => HeightAt(x, z, out _);

    /// <summary>The height, and the distance to the centre line when it is near (else a large number).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float HeightAt(float x, float z, out float d)
    {
        var p = new Vector2(x, z);
        float reach = _def.RoadHalfWidth + FarBlend + 1f;
        d = 1e4f;
        // A cheap test that spares far points the index search; it lies 1 m outside the range in
        // which the road matters.
        if (x < BoundsMin.X - reach || x > BoundsMax.X + reach || z < BoundsMin.Y - reach || z > BoundsMax.Y + reach)
            return Land(x, z);
        float hw = _def.RoadHalfWidth;
        // Past this range the last blend below would give pure land anyway, so returning Land
        // leaves no step.
        if (!_index.TryProject(p, hw + FarBlend, out var pr)) return Land(x, z);
        d = pr.DistanceToCentre;
        float road = RoadHeight(pr);
        if (d <= hw) return road;
        // With a half width of 8, the ground at 11 m is midway between road and smoothed height;
        // by 14 m it is all smoothed, at 36 m half land, and at 58 m all land.
        float near = Lerp(road, Smooth(x, z), SmoothStep(hw, hw + NearBlend, d));
        return Lerp(near, Land(x, z), SmoothStep(hw + NearBlend, hw + FarBlend, d));
    }

    /// <summary>The road's height at a projection onto the centre line.</summary>
    public float RoadHeight(TrackProjection pr)
    {
        int s = pr.Segment;
        var a = _samples[s];
        var b = _samples[(s + 1) % _samples.Length];
        float seg = Vector2.Distance(new Vector2(a.Position.X, a.Position.Z), new Vector2(b.Position.X, b.Position.Z));
        float along = pr.Distance - a.Distance;
        // Negative at the very end of the closing segment, where the index has wrapped the
        // distance to 0. With 1000 samples 2 m apart, 0 - 1998 + 2000 = 2, which gives the first
        // sample's height. The sum takes the samples to be evenly spaced.
        if (along < 0) along += _samples.Length * seg;
        float t = seg > 1e-6f ? Math.Clamp(along / seg, 0f, 1f) : 0f;
        return Lerp(a.Position.Y, b.Position.Y, t);
    }

    /// <summary>The open land away from the road.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Land(float x, float z)
    {
        float s = _def.TerrainScale;
        float h = BaseLevel + _def.TerrainRelief * Noise.Fractal(_def.Seed + 17, x / s, z / s, 4);
        // The check must come before Normalize, which yields NaN for a zero vector.
        if (HasSea)
        {
            var dir = Vector2.Normalize(_def.SeaDirection);
            float out_ = Vector2.Dot(new Vector2(x, z) - _centre, dir) - _def.ShoreDistance;
            // The land drops 8 m for each 100 m past the shore line and levels off at 30 m down,
            // 375 m out.
            if (out_ > 0) h -= Math.Min(out_ * 0.08f, 30f);
        }
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Smooth(float x, float z)
    {
        float fx = (x - _x0) / Cell, fz = (z - _z0) / Cell;
        // Stopping at the last cell but one keeps the + 1 neighbours inside the array and the row.
        int ix = Math.Clamp((int)MathF.Floor(fx), 0, _nx - 2), iz = Math.Clamp((int)MathF.Floor(fz), 0, _nz - 2);
        float tx = Math.Clamp(fx - ix, 0f, 1f), tz = Math.Clamp(fz - iz, 0f, 1f);
        float a = _smooth[iz * _nx + ix], b = _smooth[iz * _nx + ix + 1];
        float c = _smooth[(iz + 1) * _nx + ix], d = _smooth[(iz + 1) * _nx + ix + 1];
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), tz);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float SmoothStep(float e0, float e1, float x)
    {
        // e1 must be greater than e0. The curve is level at both ends, so the blended surfaces
        // meet without a crease; a quarter of the way gives about 0.16.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
