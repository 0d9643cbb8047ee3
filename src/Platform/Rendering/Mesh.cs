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
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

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

    /// <summary>The screen's copy of the mesh.</summary>
    public object? Handle { get; set; }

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

    public override string ToString() => Name;
}
