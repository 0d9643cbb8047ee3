using System.Numerics;

namespace Platform.Rendering;

/// <summary>Triangles made by code, with normals and vertex colours; at most 65535 vertices.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, ushort[] indices, Vector2[]? uvs = null)
    {
        if (positions.Length > ushort.MaxValue) throw new ArgumentException("Mesh " + name + " has too many vertices.");
        if (normals.Length != positions.Length || colors.Length != positions.Length || (uvs is not null && uvs.Length != positions.Length))
            throw new ArgumentException("Vertex arrays of mesh " + name + " differ in length.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Mesh " + name + " has a partial triangle.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Uvs = uvs;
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

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[] Colors { get; }
    public Vector2[]? Uvs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int TriangleCount => Indices.Length / 3;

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
    public IReadOnlyList<Mesh>? Thinned { get; init; }

    /// <summary>The copy drawn at a scenery level: this mesh at level 0 or when it has no lighter copies.</summary>
    public Mesh AtLevel(int level) =>
        level <= 0 || Thinned is not { Count: > 0 } thinned ? this : thinned[Math.Min(level, thinned.Count) - 1];

    /// <summary>
    /// A copy of some of the triangles, on the same vertices, with the same reach and range box
    /// (for <see cref="Thinned"/>).
    /// </summary>
    public Mesh Subset(string name, ushort[] indices) =>
        new(name, Positions, Normals, Colors, indices, Uvs) { MaxDistance = MaxDistance, MinDistance = MinDistance, RangeBox = RangeBox };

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
        int end = Math.Min(Positions.Length, first + count);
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
