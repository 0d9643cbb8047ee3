using System.Numerics;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>A point of the centre line: where it is (with height), the way it runs, its left side and the lap distance.</summary>
public readonly record struct TrackSample(Vector3 Position, Vector3 Tangent, Vector3 Left, float Distance);

/// <summary>A point of the racing line with the road's half-width there; Offset is metres left of the centre line.</summary>
public readonly record struct RacingPoint(Vector2 Position, float HalfWidth, float Offset, float Distance, float Curvature);

/// <summary>A start place: where the car stands and its heading in degrees (0 faces +z).</summary>
public readonly record struct GridSlot(Vector3 Position, float HeadingDegrees);

/// <summary>
/// A box across the road: its centre, heading in degrees, size (x across the road, y up,
/// z along it) and the lap distance it stands at.
/// </summary>
public readonly record struct TrackTrigger(Vector3 Position, float HeadingDegrees, Vector3 Size, float Distance)
{
    /// <summary>Across the road.</summary>
    public float Width => Size.X;

    /// <summary>Along the road.</summary>
    public float Depth => Size.Z;
}

/// <summary>
/// A corner of the lap (lap distances in metres). Turn is in degrees, positive to the left;
/// MinRadius is the centre line's tightest radius, LineRadius the racing line's.
/// </summary>
public readonly record struct TrackCorner(float Entry, float Apex, float Exit, float MinRadius, float Turn, float LineRadius)
{
    /// <summary>Needs the brakes at racing speed: even the racing line bends hard here.</summary>
    public bool IsTight => MinRadius < 90f && LineRadius < 140f;
}

/// <summary>A straight of the lap: where it starts and how long it is.</summary>
public readonly record struct TrackStraight(float Start, float Length);

/// <summary>Where a point is relative to the road: lap distance of the nearest centre point and metres left of it.</summary>
public readonly record struct TrackProjection(float Distance, float Offset, float DistanceToCentre, int Segment);

/// <summary>A mesh with the material it is meant to be drawn with.</summary>
public sealed record MeshPart(Mesh Mesh, Material Material);

/// <summary>The drawable parts of a circuit, each split into chunks.</summary>
public sealed class TrackMeshes
{
    public required IReadOnlyList<MeshPart> Ground { get; init; }
    public required IReadOnlyList<MeshPart> Road { get; init; }
    public required IReadOnlyList<MeshPart> Kerbs { get; init; }
    public required IReadOnlyList<MeshPart> Walls { get; init; }
    public required IReadOnlyList<MeshPart> Gantry { get; init; }
    public required IReadOnlyList<MeshPart> FinishLine { get; init; }
    public required IReadOnlyList<MeshPart> Scenery { get; init; }

    /// <summary>Lamp heads, lit windows and such: meant to be drawn unlit.</summary>
    public required IReadOnlyList<MeshPart> Lights { get; init; }

    /// <summary>Far hills, mountains or skyline, and the sea.</summary>
    public required IReadOnlyList<MeshPart> Horizon { get; init; }

    /// <summary>How many props (trees, rocks, buildings, stands, lamps, boards…) the scenery holds.</summary>
    public int PropCount { get; init; }

    /// <summary>The sky, drawn round the camera behind everything; not one of <see cref="All"/>.</summary>
    public SkyParts? Sky { get; init; }

    /// <summary>Every part of the world, far things first (the sky is apart: <see cref="Sky"/>).</summary>
    public IEnumerable<MeshPart> All =>
        Horizon.Concat(Ground).Concat(Road).Concat(FinishLine).Concat(Kerbs).Concat(Walls).Concat(Gantry).Concat(Scenery).Concat(Lights);

    public int VertexCount => All.Sum(p => p.Mesh.VertexCount);
    public int TriangleCount => All.Sum(p => p.Mesh.TriangleCount);
}

/// <summary>A built circuit: centre line, walls, racing line, grid, triggers, ground and meshes.</summary>
public sealed class Track
{
    private readonly TrackIndex _index;
    private readonly TrackTerrain _terrain;
    private readonly Lazy<TrackMeshes> _meshes;

    internal Track(TrackDefinition def, TrackSample[] samples, float length, TrackIndex index, TrackTerrain terrain)
    {
        Definition = def;
        Samples = samples;
        Length = length;
        _index = index;
        _terrain = terrain;
        _meshes = new Lazy<TrackMeshes>(() => TrackMeshBuilder.Build(this), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    internal TrackTerrain TerrainForMeshes => _terrain;

    /// <summary>Whether the meshes have been made.</summary>
    public bool HasMeshes => _meshes.IsValueCreated;
    internal TrackIndex Index => _index;

    public TrackDefinition Definition { get; }
    public string Name => Definition.Name;
    public string Description => Definition.Description;
    public TrackTheme Theme => Definition.Theme;
    public float Length { get; }
    public float RoadHalfWidth => Definition.RoadHalfWidth;

    /// <summary>Distance from the centre line to the walls.</summary>
    public float WallOffset => Definition.RoadHalfWidth + Definition.WallMargin;

    /// <summary>The centre line every ~2 m, closed (the last sample runs back to the first).</summary>
    public IReadOnlyList<TrackSample> Samples { get; }

    /// <summary>The barrier along the left road edge, closed xz polyline (the first point is not repeated).</summary>
    public List<Vector2> LeftWall { get; internal set; } = new();

    /// <summary>The barrier along the right road edge, closed xz polyline.</summary>
    public List<Vector2> RightWall { get; internal set; } = new();

    /// <summary>The line a quick driver takes, closed, one point per centre sample.</summary>
    public List<RacingPoint> RacingLine { get; internal set; } = new();

    /// <summary>Eight start places; 0 and 1 form the front row.</summary>
    public IReadOnlyList<GridSlot> Grid { get; internal set; } = Array.Empty<GridSlot>();

    public TrackTrigger FinishLine { get; internal set; }

    /// <summary>The trigger past half the lap that a car must cross before the finish counts.</summary>
    public TrackTrigger HalfwayMarker { get; internal set; }

    /// <summary>Triggers 60–120 m before each tight corner.</summary>
    public IReadOnlyList<TrackTrigger> DetectZones { get; internal set; } = Array.Empty<TrackTrigger>();

    public IReadOnlyList<TrackCorner> Corners { get; internal set; } = Array.Empty<TrackCorner>();
    public IReadOnlyList<TrackStraight> Straights { get; internal set; } = Array.Empty<TrackStraight>();

    /// <summary>Signed curvature (1/m, positive turning left) at each sample.</summary>
    public IReadOnlyList<float> Curvature { get; internal set; } = Array.Empty<float>();

    // ---- kerbs ----

    /// <summary>Corners this tight or tighter (centre-line radius, metres) have kerbs.</summary>
    public const float KerbedRadius = 260f;

    /// <summary>How far past a corner's entry and exit its kerbs run, metres.</summary>
    public const float KerbRunOn = 6f;

    /// <summary>The kerb strip on each edge: from this far inside the road edge …</summary>
    public const float KerbInside = 0.1f;

    /// <summary>… to this far outside it, metres.</summary>
    public const float KerbOutside = 1.3f;

    private (int First, int End)[]? _kerbRuns;

    /// <summary>
    /// The runs of centre samples that have kerbs on both edges: from sample First up to (not
    /// including) End, which may pass the lap's last sample and go on from the first.
    /// </summary>
    public IReadOnlyList<(int First, int End)> KerbRuns => _kerbRuns ??= FindKerbRuns();

    private (int First, int End)[] FindKerbRuns()
    {
        int n = Samples.Count;
        float step = Length / n;
        var runs = new List<(int, int)>();
        foreach (var corner in Corners)
        {
            if (corner.MinRadius > KerbedRadius) continue;
            int i0 = (int)MathF.Floor((corner.Entry - KerbRunOn) / step);
            int i1 = (int)MathF.Ceiling((corner.Exit + KerbRunOn) / step);
            if (i1 < i0) i1 += n;
            runs.Add((i0, i1));
        }
        return runs.ToArray();
    }

    /// <summary>Whether a point of the ground plan is on a kerb strip at a road edge.</summary>
    public bool OnKerb(Vector2 xz)
    {
        float hw = RoadHalfWidth;
        if (!TryProject(xz, hw + KerbOutside + 0.5f, out var pr)) return false;
        float side = MathF.Abs(pr.Offset);
        if (side < hw - KerbInside || side > hw + KerbOutside) return false;
        int n = Samples.Count;
        int sample = Math.Clamp((int)(Wrap(pr.Distance) / (Length / n)), 0, n - 1);
        // Over the array itself: a list's enumerator would cost an allocation on every call.
        var runs = _kerbRuns ??= FindKerbRuns();
        for (int r = 0; r < runs.Length; r++)
        {
            var (first, end) = runs[r];
            // The run's samples, taken round the lap's end either way.
            int from = ((first % n) + n) % n;
            int k = sample - from;
            if (k < 0) k += n;
            if (k < end - first) return true;
        }
        return false;
    }

    /// <summary>Built on first use; safe from any thread.</summary>
    public TrackMeshes Meshes => _meshes.Value;

    /// <summary>Height of the ground anywhere near the circuit; on the road, the road's height.</summary>
    public float HeightAt(float x, float z) => _terrain.HeightAt(x, z);

    /// <summary>Distance in xz from the centre line.</summary>
    public float NearestDistance(Vector2 xz) => _index.Project(xz).DistanceToCentre;

    /// <summary>Whether the centre line passes within <paramref name="distance"/> of a point (quick for small distances).</summary>
    public bool IsWithin(Vector2 xz, float distance) => _index.TryProject(xz, distance, out _);

    /// <summary>Lap distance and side offset of the nearest centre point.</summary>
    public TrackProjection Project(Vector2 xz) => _index.Project(xz);

    /// <summary>Where the verge begins and where it is full, in metres past the road's edge (the kerbs are road).</summary>
    public const float VergeFrom = 0.8f, VergeFull = 1.8f;

    /// <summary>How far a car's middle at a point is off the road onto the verge: 0 on the road and kerbs .. 1 on the verge.</summary>
    public float OffRoadAt(float x, float z)
    {
        float from = RoadHalfWidth + VergeFrom, full = RoadHalfWidth + VergeFull;
        if (!_index.TryProject(new Vector2(x, z), full + 0.5f, out var p)) return 1f;
        float t = Math.Clamp((p.DistanceToCentre - from) / (full - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The projection of a point within <paramref name="maxDistance"/> of the centre line, found quickly.</summary>
    public bool TryProject(Vector2 xz, float maxDistance, out TrackProjection projection) =>
        _index.TryProject(xz, maxDistance, out projection);

    /// <summary>A point on the road at a lap distance, <paramref name="offset"/> metres to the left, at road height.</summary>
    public Vector3 PointAt(float distance, float offset = 0f)
    {
        var (i, t) = Locate(distance);
        var a = Samples[i];
        var b = Samples[(i + 1) % Samples.Count];
        var p = Vector3.Lerp(a.Position, b.Position, t);
        var left = Vector3.Normalize(Vector3.Lerp(a.Left, b.Left, t));
        return p + left * offset;
    }

    /// <summary>The driving direction (unit, with slope) at a lap distance.</summary>
    public Vector3 TangentAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector3.Normalize(Vector3.Lerp(Samples[i].Tangent, Samples[(i + 1) % Samples.Count].Tangent, t));
    }

    /// <summary>Heading in degrees (0 faces +z) at a lap distance.</summary>
    public float HeadingAt(float distance)
    {
        var tg = TangentAt(distance);
        return MathF.Atan2(tg.X, tg.Z) * 180f / MathF.PI;
    }

    /// <summary>Wraps any distance into 0..Length.</summary>
    public float Wrap(float distance)
    {
        float d = distance % Length;
        return d < 0 ? d + Length : d;
    }

    private (int Index, float T) Locate(float distance)
    {
        float d = Wrap(distance);
        float step = Length / Samples.Count;
        int i = Math.Clamp((int)(d / step), 0, Samples.Count - 1);
        float t = Math.Clamp((d - Samples[i].Distance) / step, 0f, 1f);
        return (i, t);
    }
}
