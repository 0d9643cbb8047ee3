using System.Numerics;

namespace Platform.Rendering;

/// <summary>A run of a mesh's triangles: where in its indices it starts, and how many indices it takes (three a triangle).</summary>
public readonly record struct MeshRun(int FirstIndex, int IndexCount);

/// <summary>
/// A mesh cut into runs of triangles in the order they were made, each with the box round it, so
/// that the runs out of view can be left out. A circuit's pieces are made along the ground, so a
/// run lies in one place.
/// </summary>
public sealed class MeshRuns
{
    /// <summary>Triangles in a run: few enough that a run out of view is worth leaving out, enough that the runs are few.</summary>
    public const int TrianglesPerRun = 64;

    private readonly Vector3[] _min;
    private readonly Vector3[] _max;
    private readonly int _triangles;

    private MeshRuns(Vector3[] min, Vector3[] max, int triangles)
    {
        _min = min;
        _max = max;
        _triangles = triangles;
    }

    /// <summary>How many runs the mesh is cut into.</summary>
    public int Count => _min.Length;

    /// <summary>The box round a run, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Box(int run) => (_min[run], _max[run]);

    /// <summary>The run's indices: where they start, and how many.</summary>
    public MeshRun Run(int run)
    {
        int first = run * TrianglesPerRun;
        return new MeshRun(first * 3, Math.Min(TrianglesPerRun, _triangles - first) * 3);
    }

    public static MeshRuns Of(Mesh mesh)
    {
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        int runs = (triangles + TrianglesPerRun - 1) / TrianglesPerRun;
        var min = new Vector3[runs];
        var max = new Vector3[runs];
        for (int r = 0; r < runs; r++)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            int end = Math.Min(idx.Length, (r + 1) * TrianglesPerRun * 3);
            for (int i = r * TrianglesPerRun * 3; i < end; i++)
            {
                int v = idx[i];
                if (v >= pos.Length) continue;
                lo = Vector3.Min(lo, pos[v]);
                hi = Vector3.Max(hi, pos[v]);
            }
            // a run pointing at nothing it has gets an empty box at the origin
            if (lo.X > hi.X) lo = hi = Vector3.Zero;
            min[r] = lo;
            max[r] = hi;
        }
        return new MeshRuns(min, max, triangles);
    }
}
