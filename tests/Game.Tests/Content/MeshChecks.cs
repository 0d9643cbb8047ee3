/*
 * Holds the mesh checks shared by the content tests. AssertValid looks at the arrays themselves
 * and AssertWinding at the triangles they form; call AssertValid first, since AssertWinding relies
 * on indices in range and one normal per vertex.
 */
using System.Numerics;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Content;

/// <summary>What every mesh the game makes must satisfy before it goes to the screen.</summary>
internal static class MeshChecks
{
    public static void AssertValid(Mesh m)
    {
        // Indices are 16-bit, so vertices beyond that range could not be reached.
        Assert.True(m.Positions.Length <= ushort.MaxValue, m.Name + " has too many vertices");
        Assert.True(m.Positions.Length > 0, m.Name + " is empty");
        Assert.Equal(0, m.Indices.Length % 3);
        // Normals and colours are looked up by vertex index, so their lengths must match before
        // the loop below reads them.
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Colors.Length);
        foreach (var i in m.Indices) Assert.True(i < m.Positions.Length, $"{m.Name}: index {i} out of range");
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{m.Name}: vertex {i} is not finite");
            float len = m.Normals[i].Length();
            Assert.True(MathF.Abs(len - 1f) < 1e-3f, $"{m.Name}: normal {i} has length {len}");
        }
    }

    /// <summary>Every triangle faces the way its vertex normals point, so back-face culling keeps its front.</summary>
    public static void AssertWinding(Mesh m, float minArea = 1e-7f)
    {
        int bad = 0, checkedCount = 0;
        string first = "";
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var cross = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // The cross product's length is twice the triangle's area. Slivers below the limit are
            // passed over, as rounding decides which way they face.
            if (cross.Length() < minArea) continue;
            checkedCount++;
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // Only the sign matters, so the summed normals need no scaling. Zero counts as bad:
            // such a triangle faces neither way.
            if (Vector3.Dot(cross, n) <= 0)
            {
                if (bad == 0) first = $"triangle {t / 3} at {m.Positions[a]}";
                bad++;
            }
        }
        // Without this a mesh made up of slivers alone would pass with nothing checked.
        Assert.True(checkedCount > 0, m.Name + " has no real triangles");
        Assert.True(bad == 0, $"{m.Name}: {bad} of {checkedCount} triangles face against their normals, first {first}");
    }
}
