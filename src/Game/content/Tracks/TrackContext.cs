/*
 * Holds what the builders of one track's meshes share: bounds, horizon size, accent colour, lamp
 * places and the functions that colour a spot of road or ground. The constructor reads it all from
 * a Track whose terrain must be ready and, for a night circuit, whose PointAt and NearestDistance
 * must already answer, because lamps are placed there and then. The colour functions work from
 * world x and z; GroundColor blends in Verge near the road, and LampGlow tints a finished colour
 * from the lamp list.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>Shared facts and colours for building one track's meshes.</summary>
internal sealed class TrackContext
{
    public TrackContext(Track t)
    {
        Track = t;
        Def = t.Definition;
        Terrain = t.TerrainForMeshes;
        Min = Terrain.BoundsMin;
        Max = Terrain.BoundsMax;
        Centre = (Min + Max) / 2;
        // Half the diagonal of the bounds plus 600, but at least 1300: a 1600 by 1200 circuit
        // gives 1000 + 600 = 1600, while an 800 by 600 one gives 1100 and so takes 1300.
        HorizonRadius = Math.Max(1300f, (Max - Min).Length() / 2 + 600f);
        Accent = Def.Scenery switch
        {
            Scenery.Coastal => new Rgba(30, 110, 200),
            Scenery.Canyon => new Rgba(230, 120, 30),
            Scenery.Alpine => new Rgba(200, 30, 40),
            Scenery.City => new Rgba(200, 40, 160),
            _ => new Rgba(40, 130, 60),
        };
        // By day the list stays empty rather than null, so LampGlow returns its colour unchanged.
        if (Def.Theme.Night) Lamps = BuildLampList(t);
    }

    public Track Track { get; }
    public TrackDefinition Def { get; }
    public TrackTerrain Terrain { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public Vector2 Centre { get; }
    public float HorizonRadius { get; }
    public Rgba Accent { get; }

    /// <summary>Street lamp places (night circuits): xz of the lamp head and which side of the road.</summary>
    public List<(Vector2 Head, Vector2 Foot, float Yaw)> Lamps { get; } = new();

    /// <summary>
    /// Makes a new material on each call; surfaces meant to share one must keep the result, as
    /// TrackMeshBuilder.Build does for walls and posts.
    /// </summary>
    public Material Mat(string name, float gloss, bool unlit = false) =>
        new(Track.Name + "." + name, Rgba.White) { Gloss = gloss, Unlit = unlit };

    /// <summary>Ground height beside the road, from a placement's local x (left) and z (ahead).</summary>
    public float LocalGround(Vector3 origin, float yaw, float x, float z)
    {
        // Yaw 0 looks along +Z. The Vector2 values hold world x and z, so p.Y is a z; the result
        // is relative to origin.Y, negative where the ground lies lower.
        var fwd = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var left = Polylines.Left(fwd);
        var p = new Vector2(origin.X, origin.Z) + left * x + fwd * z;
        return Track.HeightAt(p.X, p.Y) - origin.Y;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba Asphalt(float x, float z)
    {
        float v = Noise.Fractal(Def.Seed + 5, x / 9f, z / 9f, 2) * 0.06f + Noise.Value(Def.Seed + 6, x / 40f, z / 40f) * 0.05f;
        return Def.Palette.Asphalt.Scale(1f + v);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba Verge(float x, float z)
    {
        float v = Noise.Value(Def.Seed + 8, x / 6f, z / 6f) * 0.08f;
        return Def.Palette.Verge.Scale(1f + v);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba GroundColor(float x, float z, float y, float distToCentre)
    {
        var p = Def.Palette;
        float m = 0.5f + 0.5f * Noise.Fractal(Def.Seed + 11, x / 70f, z / 70f, 3);
        Rgba c;
        if (Def.Scenery == Scenery.Countryside)
        {
            // Fields: patches of stubble, ploughed earth and pasture.
            float u = (x * 0.8f + z * 0.6f) / 130f, v = (-x * 0.6f + z * 0.8f) / 90f;
            // u and v run along two perpendicular axes turned from the world's, cut into fields of
            // 130 by 90 metres. Floor keeps the cells either side of zero apart: -0.3 falls in
            // cell -1, where a plain cast would give 0.
            float pick = Noise.Hash01(Def.Seed + 12, (int)MathF.Floor(u), (int)MathF.Floor(v));
            c = pick < 0.4f ? p.Ground : pick < 0.7f ? p.GroundAlt : pick < 0.85f ? new Rgba(196, 170, 92) : new Rgba(112, 84, 56);
            c = Rgba.Lerp(c, p.Ground, 0.15f + 0.2f * m);
        }
        else c = Rgba.Lerp(p.Ground, p.GroundAlt, m);
        float fine = Noise.Value(Def.Seed + 13, x / 8f, z / 8f) * 0.05f;
        c = c.Scale(1f + fine);
        float hw = Def.RoadHalfWidth;
        // With a half width of 8 the colour is pure verge up to 12 m from the centre line, an even
        // mix at 16 and pure ground from 20.
        if (distToCentre < hw + 12f)
            c = Rgba.Lerp(Verge(x, z), c, Math.Clamp((distToCentre - hw - 4f) / 8f, 0f, 1f));
        if (Terrain.HasSea)
        {
            float above = y - Terrain.SeaLevel;
            // Comes after fields and verge so that the shore covers both: pure sand up to 1.2 m
            // above the sea, fading out by 2.5 m.
            if (above < 2.5f) c = Rgba.Lerp(new Rgba(226, 210, 162), c, Math.Clamp((above - 1.2f) / 1.3f, 0f, 1f));
            // Under water the earlier colour is dropped altogether; the bed reaches the full water
            // colour 3 m down.
            if (above < 0) c = Rgba.Lerp(new Rgba(200, 190, 150), p.Water, Math.Clamp(-above / 3f, 0f, 1f));
        }
        return c;
    }

    /// <summary>Brightens the road near street lamps on night circuits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba LampGlow(Vector3 p, Rgba c)
    {
        if (Lamps.Count == 0) return c;
        float glow = 0;
        var q = new Vector2(p.X, p.Z);
        foreach (var l in Lamps)
        {
            float d2 = Vector2.DistanceSquared(q, l.Head);
            // Lamps over 30 m away are skipped; at that range exp(-6) is about 0.002, so the cut
            // leaves no visible ring. At 10 m a lamp adds about 0.51.
            if (d2 < 900f) glow += MathF.Exp(-d2 / 150f);
        }
        // Overlapping lamps add up, but the sum is capped at 1, so the tint never passes 60
        // percent.
        return glow <= 0.01f ? c : Rgba.Lerp(c, new Rgba(255, 210, 140), Math.Min(glow, 1f) * 0.6f);
    }

    private static List<(Vector2, Vector2, float)> BuildLampList(Track t)
    {
        var o = new List<(Vector2, Vector2, float)>();
        const float every = 36f;
        float w = t.WallOffset;
        for (float d = 10f; d < t.Length - 10f; d += every)
        {
            foreach (float side in new[] { 1f, -1f })
            {
                // d / every, cut to a whole number, is the step's index: 10 gives 0, 46 gives 1,
                // 82 gives 2. Even steps keep side 1 and odd ones side -1, so lamps alternate
                // across the road.
                if (side > 0 && ((int)(d / every) & 1) == 1) continue;
                if (side < 0 && ((int)(d / every) & 1) == 0) continue;
                var foot3 = t.PointAt(d, side * (w + 1.2f));
                var head3 = t.PointAt(d, side * (t.RoadHalfWidth + 1.2f));
                var foot = new Vector2(foot3.X, foot3.Z);
                var head = new Vector2(head3.X, head3.Z);
                // Not where the inside of a corner brings other road close.
                if (t.NearestDistance(foot) < w + 0.9f || t.NearestDistance(head) < t.RoadHalfWidth + 1f) continue;
                var toRoad = head - foot;
                // Yaw from the foot towards the head, with x first so that 0 faces +Z as in
                // LocalGround.
                o.Add((head, foot, MathF.Atan2(toRoad.X, toRoad.Y)));
            }
        }
        return o;
    }
}
