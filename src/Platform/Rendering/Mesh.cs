using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Triangles made by code, with normals and vertex colours; at most 65535 vertices. Once the
/// screen has its copy, the arrays here are let go of (<see cref="ReleaseData"/>), unless the
/// mesh changes while it is shown (<see cref="Dynamic"/>) or something reads them after it is
/// drawn (<see cref="KeepData"/>); reading them after that is a mistake and says so. The counts,
/// bounds and reach stay.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, ushort[] indices, Vector2[]? uvs = null)
    {
        if (positions.Length > ushort.MaxValue) throw new ArgumentException("Mesh " + name + " has too many vertices.");
        if (normals.Length != positions.Length || colors.Length != positions.Length || (uvs is not null && uvs.Length != positions.Length))
            throw new ArgumentException("Vertex arrays of mesh " + name + " differ in length.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Mesh " + name + " has a partial triangle.");
        Name = name;
        _positions = positions;
        _normals = normals;
        _colors = colors;
        _indices = indices;
        _uvs = uvs;
        VertexCount = positions.Length;
        IndexCount = indices.Length;
        HasUvs = uvs is not null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    private Vector3[]? _positions, _normals;
    private Rgba[]? _colors;
    private Vector2[]? _uvs;
    private ushort[]? _indices;
    private bool _released;

    public string Name { get; }
    public Vector3[] Positions => _positions ?? throw Released();
    public Vector3[] Normals => _normals ?? throw Released();
    public Rgba[] Colors => _colors ?? throw Released();
    public Vector2[]? Uvs => _released ? throw Released() : _uvs;
    public ushort[] Indices => _indices ?? throw Released();
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int VertexCount { get; }
    public int IndexCount { get; }
    public bool HasUvs { get; }
    public int TriangleCount => IndexCount / 3;

    /// <summary>Something reads the arrays after the mesh is first drawn: they stay when the screen has its copy.</summary>
    public bool KeepData { get; init; }

    /// <summary>
    /// The mesh cut into runs of triangles with a box round each, so that the runs out of view
    /// can be left out; none for a dynamic mesh, whose triangles move. Worked out the first time
    /// it is asked for, or when the arrays are let go of, whichever comes first.
    /// </summary>
    public MeshRuns? Runs => Dynamic ? null : _runs ??= MeshRuns.Of(this);

    private MeshRuns? _runs;

    /// <summary>Whether the arrays are still here.</summary>
    public bool HasData => !_released;

    /// <summary>
    /// The mesh whose vertex arrays this one shares (a lighter copy of it, see <see cref="Thinned"/>
    /// and <see cref="Subset"/>): a screen may draw it with that one's vertices and only its own
    /// triangles. Null when the vertices are its own.
    /// </summary>
    public Mesh? VertexOwner { get; private set; }

    /// <summary>
    /// Lets go of the arrays, now that the screen has its copy; a dynamic mesh, or one made with
    /// <see cref="KeepData"/>, keeps them.
    /// </summary>
    public void ReleaseData()
    {
        if (Dynamic || KeepData) return;
        // what is worked out from the arrays is worked out before they go
        _runs ??= MeshRuns.Of(this);
        _released = true;
        _positions = _normals = null;
        _colors = null;
        _uvs = null;
        _indices = null;
    }

    /// <summary>
    /// Nothing will ask for this mesh again (its circuit was let go of): once no scene shows it,
    /// the screen lets go of its copy too.
    /// </summary>
    public void Retire() => _retired = true;

    public bool IsRetired => _retired;

    private volatile bool _retired;

    private InvalidOperationException Released() => new(
        "Mesh " + Name + " is on the graphics card and its arrays were let go of; make it with KeepData to read them after it is drawn.");

    /// <summary>Left out when its bounds are farther than this from the camera (things lost in the haze).</summary>
    public float MaxDistance { get; init; } = float.PositiveInfinity;

    /// <summary>
    /// Drawn only from this distance on (a plainer copy of things that a more detailed mesh
    /// shows nearer, up to its <see cref="MaxDistance"/>); 0 draws it from right up close.
    /// </summary>
    public float MinDistance { get; init; }

    /// <summary>
    /// The box the distances are measured to: the mesh's own bounds unless given. A near and a
    /// far copy of the same things share one, so that at any distance exactly one of them is drawn.
    /// </summary>
    public (Vector3 Min, Vector3 Max) RangeBox
    {
        get => _rangeBox ?? (BoundsMin, BoundsMax);
        init => _rangeBox = value;
    }

    private readonly (Vector3 Min, Vector3 Max)? _rangeBox;

    /// <summary>Whether the mesh is drawn with its range box this far from the camera.</summary>
    public bool ShownAt(float distance) => distance <= MaxDistance && (MinDistance <= 0 || distance > MinDistance);

    /// <summary>
    /// Lighter copies holding fewer of this mesh's things (part of the scenery, always the same
    /// part): the first is drawn instead at scenery level 1 of <see cref="WorldDetail"/>, the
    /// next at level 2, the last one at any level beyond. A copy may be empty: nothing is drawn.
    /// </summary>
    public IReadOnlyList<Mesh>? Thinned
    {
        get => _thinned;
        init
        {
            _thinned = value;
            if (value is null) return;
            foreach (var m in value)
                if (m != this && ReferenceEquals(m._positions, _positions) && ReferenceEquals(m._normals, _normals) &&
                    ReferenceEquals(m._colors, _colors) && ReferenceEquals(m._uvs, _uvs))
                    m.VertexOwner = this;
        }
    }

    private readonly IReadOnlyList<Mesh>? _thinned;

    /// <summary>The copy drawn at a scenery level: this mesh at level 0 or when it has no lighter copies.</summary>
    public Mesh AtLevel(int level) =>
        level <= 0 || Thinned is not { Count: > 0 } thinned ? this : thinned[Math.Min(level, thinned.Count) - 1];

    /// <summary>
    /// A copy of some of the triangles, on the same vertices, with the same reach and range box
    /// (for <see cref="Thinned"/>).
    /// </summary>
    public Mesh Subset(string name, ushort[] indices) =>
        new(name, Positions, Normals, Colors, indices, Uvs) { MaxDistance = MaxDistance, MinDistance = MinDistance, RangeBox = RangeBox, VertexOwner = this };

    /// <summary>The screen's copy of the mesh.</summary>
    public object? Handle { get; set; }

    // ---- meshes that change while they are drawn ----

    private int _changedFrom = int.MaxValue, _changedTo;

    /// <summary>
    /// Its positions and colours change while it is shown (skid marks): the code writes into
    /// <see cref="Positions"/> and <see cref="Colors"/> and says which vertices it touched with
    /// <see cref="MarkChanged"/>; the screen's copy takes them before the mesh is next drawn.
    /// The triangles and normals stay as they were made.
    /// </summary>
    public bool Dynamic { get; init; }

    /// <summary>Vertices first .. first + count − 1 have new positions or colours.</summary>
    public void MarkChanged(int first, int count)
    {
        if (!Dynamic) throw new InvalidOperationException("Mesh " + Name + " was not made dynamic.");
        if (count <= 0) return;
        int end = Math.Min(VertexCount, first + count);
        first = Math.Max(0, first);
        if (end <= first) return;
        _changedFrom = Math.Min(_changedFrom, first);
        _changedTo = Math.Max(_changedTo, end);
    }

    /// <summary>Whether vertices changed since the last call, and which run of them; the run is then forgotten.</summary>
    public bool TakeChanges(out int first, out int count)
    {
        first = _changedFrom;
        count = _changedTo - _changedFrom;
        _changedFrom = int.MaxValue;
        _changedTo = 0;
        if (count > 0) return true;
        first = count = 0;
        return false;
    }

    /// <summary>Vertices waiting to be taken by the screen: first, count (0, 0 when none).</summary>
    public (int First, int Count) PendingChanges => _changedTo > _changedFrom ? (_changedFrom, _changedTo - _changedFrom) : (0, 0);

    /// <summary>Widens the bounds (of a dynamic mesh whose vertices moved) to take in a box.</summary>
    public void Include(Vector3 min, Vector3 max)
    {
        BoundsMin = Vector3.Min(BoundsMin, min);
        BoundsMax = Vector3.Max(BoundsMax, max);
    }

    /// <summary>Sets the bounds of a dynamic mesh to a box that holds all it now shows.</summary>
    public void SetBounds(Vector3 min, Vector3 max)
    {
        if (!Dynamic) throw new InvalidOperationException("Mesh " + Name + " was not made dynamic.");
        BoundsMin = Vector3.Min(min, max);
        BoundsMax = Vector3.Max(min, max);
    }

    public override string ToString() => Name;
}

/// <summary>How a mesh's surface looks: a tint over its vertex colours, optionally a picture.</summary>
public sealed class Material
{
    public Material(string name, Rgba color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Rgba Color { get; set; }
    public Sprite? Texture { get; set; }

    /// <summary>Ignores the light (lamps, brake lights, sky).</summary>
    public bool Unlit { get; set; }

    /// <summary>0 matte .. 1 glossy: a highlight from the sun (car paint).</summary>
    public float Gloss { get; set; }

    /// <summary>
    /// Off for see-through layers (sky, shadows, skid marks): they leave the depth as it was,
    /// so what is drawn after them is never cut off by them.
    /// </summary>
    public bool DepthWrite { get; set; } = true;

    /// <summary>
    /// Lays the picture from above, repeating every this many metres of world x and z (grain
    /// on a road), instead of by the mesh's own texture coordinates; 0 uses the mesh's.
    /// </summary>
    public float TextureTile { get; set; }

    public override string ToString() => Name;
}
