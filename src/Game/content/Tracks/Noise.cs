/*
 * Turns integer seeds into repeatable random values. Noise holds no state: Hash mixes a seed with
 * lattice coordinates, Hash01 scales that to a fraction, Value blends four of them and Fractal
 * sums layers of Value. Rng is a sequence whose one field moves on with each draw, so its results
 * depend on call order.
 */
using System.Runtime.CompilerServices;
namespace Game.Content.Tracks;

/// <summary>Hashed value noise and a small random source; the same seed always gives the same world.</summary>
internal static class Noise
{
    public static uint Hash(int seed, int x, int y = 0)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the largest result is 16777215 /
    /// 16777216, never 1.
    /// </summary>
    public static float Hash01(int seed, int x, int y = 0) => (Hash(seed, x, y) >> 8) / 16777216f;

    /// <summary>Smooth value noise in -1..1 with features about one unit across.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(int seed, float x, float y)
    {
        // Floor, unlike a plain cast, keeps fx in 0..1 below zero: x = -0.25 gives ix = -1 and fx
        // = 0.75.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        float a = Hash01(seed, ix, iy), b = Hash01(seed, ix + 1, iy);
        float c = Hash01(seed, ix, iy + 1), d = Hash01(seed, ix + 1, iy + 1);
        float v = a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
        return v * 2f - 1f;
    }

    /// <summary>Layered value noise in about -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(int seed, float x, float y, int octaves)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(seed + o * 101, x * f, y * f) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2.03f;
        }
        // Dividing by the summed amplitudes (1.75 for three octaves) keeps the range; octaves must
        // be at least 1.
        return sum / norm;
    }
}

/// <summary>A deterministic random sequence (SplitMix64).</summary>
internal sealed class Rng
{
    private ulong _s;

    public Rng(int seed) => _s = (ulong)(uint)seed * 0x9E3779B97F4A7C15ul + 0x632BE59BD9B4E019ul;

    public ulong Next()
    {
        unchecked
        {
            ulong z = _s += 0x9E3779B97F4A7C15ul;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            return z ^ (z >> 31);
        }
    }

    /// <summary>0 (inclusive) .. 1 (exclusive).</summary>
    public float Float() => (Next() >> 40) / 16777216f;

    public float Range(float a, float b) => a + (b - a) * Float();

    /// <summary>
    /// The shift leaves 31 bits, so the cast cannot turn negative; n must be above zero.
    /// </summary>
    public int Int(int n) => (int)((Next() >> 33) % (ulong)n);

    public bool Chance(float p) => Float() < p;
}
