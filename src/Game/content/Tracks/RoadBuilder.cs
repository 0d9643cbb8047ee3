using System.Runtime.CompilerServices;
using System.Numerics;
using Game.Content.Art;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>
/// The road of a track and what is painted on it: the asphalt from shoulder to shoulder with
/// the rubber of the racing line, the edge and centre lines, the grid boxes and the finish line.
/// </summary>
internal static class RoadBuilder
{
    // Past this the road of a run is laid from every second or fourth sample where that keeps
    // every point within a few centimetres and a shade of where the full road has it.
    internal const float RoadDetailReach = 250f;
    // Under the lift of the markings over the road, so they never sink into it.
    private const float RoadSag = 0.015f;
    private const int RoadShade = 5;

    public static List<Mesh> Road(TrackContext c)
    {
        var t = c.Track;
        var b = new MeshBuilder(t.Name + ".Road");
        var far = new MeshBuilder(t.Name + ".Road.Far") { Coarse = true };
        // The grain laid over the road darkens it by its mean; the colours are lifted to make up for it.
        float lift = 1f / WorldTextures.GrainMean;
        var rows = new RoadRows(c, RubberWear(t), lift);
        var farRows = LayRuns(t, rows, b, far);
        var white = new Rgba(236, 236, 230).Scale(lift);
        var marks = new Rgba(232, 232, 226).Scale(lift);
        Lines(t, b, far, farRows, white, marks);
        GridBoxes(t, b, white);
        var (nearRoad, farRoad) = MeshBuilder.FinishPair(b, far, RoadDetailReach);
        return nearRoad.Concat(farRoad).ToList();
    }

    /// <summary>
    /// The asphalt and shoulders, a run of the lap at a time, near (every row) and far (as few
    /// rows as will do); returns the rows the far road was laid from.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<int> LayRuns(Track t, RoadRows rows, MeshBuilder b, MeshBuilder far)
    {
        int n = t.Samples.Count;
        int width = rows.Lines;
        int piece = Math.Max(1, (int)MathF.Round(TrackMeshBuilder.RunLength / (t.Length / n)));
        var picked = new List<int>();
        var farRows = new List<int>();
        for (int i0 = 0; i0 < n; i0 += piece)
        {
            int i1 = Math.Min(n, i0 + piece);
            foreach (var mb in new[] { b, far })
            {
                // The rows laid: every sample near, as few as will do far off; the ends always, so runs meet row to row.
                picked.Clear();
                for (int i = i0; i < i1;)
                {
                    picked.Add(i);
                    int step = 1;
                    if (mb.Coarse)
                        foreach (int tryStep in new[] { 4, 2 })
                            if (i + tryStep <= i1 && rows.Spans(i, tryStep)) { step = tryStep; break; }
                    i += step;
                }
                picked.Add(i1);
                if (mb.Coarse) farRows.AddRange(picked.Take(picked.Count - 1));
                mb.InGroup(TrackMeshBuilder.RunOf(t, i0));
                mb.Reserve(picked.Count * width);
                int first = mb.VertexCount;
                foreach (int i in picked)
                    foreach (var (q, nrm, col) in rows.Row(i))
                        mb.V(q, nrm, col);
                for (int i = 0; i + 1 < picked.Count; i++)
                    for (int k = 0; k + 1 < width; k++)
                    {
                        int a = first + i * width + k;
                        int a2 = a + width;
                        mb.TriFacing(a, a + 1, a2 + 1);
                        mb.TriFacing(a, a2 + 1, a2);
                    }
            }
        }
        return farRows;
    }

    /// <summary>Edge lines and the dashed centre line; far off the edge lines run from row to row of the plainer road.</summary>
    private static void Lines(Track t, MeshBuilder b, MeshBuilder far, List<int> farRows, Rgba white, Rgba marks)
    {
        var s = t.Samples;
        int n = s.Count;
        float hw = t.RoadHalfWidth;
        for (int i = 0; i < n; i++)
        {
            var a = s[i];
            var d = s[(i + 1) % n];
            b.InGroup(TrackMeshBuilder.RunOf(t, i));
            far.InGroup(TrackMeshBuilder.RunOf(t, i));
            foreach (float side in new[] { 1f, -1f })
            {
                float o0 = side * (hw - 0.25f), o1 = side * (hw - 0.55f);
                Strip(b, a, d, o0, o1, TrackMeshBuilder.MarkLift, white);
            }
            if (i % 6 < 2 && (i < n - 20 && i > 20))
            {
                Strip(b, a, d, 0.12f, -0.12f, TrackMeshBuilder.MarkLift, marks);
                Strip(far, a, d, 0.12f, -0.12f, TrackMeshBuilder.MarkLift, marks);
            }
        }
        for (int k = 0; k < farRows.Count; k++)
        {
            int i = farRows[k], e = k + 1 < farRows.Count ? farRows[k + 1] : n;
            far.InGroup(TrackMeshBuilder.RunOf(t, i));
            foreach (float side in new[] { 1f, -1f })
                Strip(far, s[i], s[e % n], side * (hw - 0.25f), side * (hw - 0.55f), TrackMeshBuilder.MarkLift, white);
        }
    }

    /// <summary>The grid boxes: a line across in front of each car and short lines back along both sides.</summary>
    private static void GridBoxes(Track t, MeshBuilder b, Rgba white)
    {
        int n = t.Samples.Count;
        foreach (var g in t.Grid)
        {
            var pr = t.Project(new Vector2(g.Position.X, g.Position.Z));
            float along = pr.Distance, off = pr.Offset;
            b.InGroup(TrackMeshBuilder.RunOf(t, (int)(along / (t.Length / n))));
            MarkRect(b, t, along + 2.6f, along + 2.9f, off - 1.5f, off + 1.5f, white);
            MarkRect(b, t, along + 0.6f, along + 2.6f, off + 1.2f, off + 1.5f, white);
            MarkRect(b, t, along + 0.6f, along + 2.6f, off - 1.5f, off - 1.2f, white);
        }
    }

    /// <summary>
    /// The road's rows across it, one per sample, worked out when first asked for: points on the
    /// lines from shoulder to shoulder (left to right: shoulder, road edge, the worn band round the
    /// racing line with its edges and its middle, road edge, shoulder), with normals and colours.
    /// </summary>
    private sealed class RoadRows
    {
        private readonly TrackContext _c;
        private readonly float[] _wear;
        private readonly float _lift;
        private readonly float[] _lines = new float[4 + WornLines.Length];
        private readonly (Vector3 P, Vector3 N, Rgba C)[]?[] _rows;

        public RoadRows(TrackContext c, float[] wear, float lift)
        {
            _c = c;
            _wear = wear;
            _lift = lift;
            _rows = new (Vector3 P, Vector3 N, Rgba C)[]?[c.Track.Samples.Count + 1];
        }

        /// <summary>Points in a row.</summary>
        public int Lines => _lines.Length;

        // the side offsets of the lines at sample i
        private void LinesAt(int i)
        {
            var t = _c.Track;
            float hw = t.RoadHalfWidth, band = hw - 0.15f;
            float r = t.RacingLine[i % t.Samples.Count].Offset;
            _lines[0] = hw + TrackMeshBuilder.ShoulderWidth;
            _lines[1] = hw;
            for (int k = 0; k < WornLines.Length; k++) _lines[2 + k] = Math.Clamp(r + WornLines[k], -band, band);
            _lines[^2] = -hw;
            _lines[^1] = -hw - TrackMeshBuilder.ShoulderWidth;
        }

        public (Vector3 P, Vector3 N, Rgba C)[] Row(int i)
        {
            if (_rows[i] is { } done) return done;
            var t = _c.Track;
            int n = t.Samples.Count;
            float hw = t.RoadHalfWidth;
            var p = t.Samples[i % n];
            var up = Vector3.Normalize(Vector3.Cross(p.Tangent, p.Left));
            var row = new (Vector3, Vector3, Rgba)[_lines.Length];
            LinesAt(i);
            float line = t.RacingLine[i % n].Offset;
            for (int k = 0; k < _lines.Length; k++)
            {
                float o = _lines[k];
                var q = p.Position + p.Left * o;
                Rgba col;
                Vector3 nrm = up;
                if (MathF.Abs(o) > hw + 0.01f)
                {
                    q.Y = t.HeightAt(q.X, q.Z) + TrackMeshBuilder.RoadLift;
                    col = _c.Verge(q.X, q.Z);
                    var inner = p.Position + p.Left * (MathF.Sign(o) * hw);
                    var across = (q - inner) * MathF.Sign(o);
                    nrm = Vector3.Cross(p.Tangent, across);
                    nrm = Vector3.Normalize(nrm) + up;
                }
                else
                {
                    q.Y += TrackMeshBuilder.RoadLift;
                    col = _c.Asphalt(q.X, q.Z).Scale(1f - _wear[i % n] * WornShare(MathF.Abs(o - line)));
                }
                row[k] = (q, nrm, _c.LampGlow(q, col).Scale(_lift));
            }
            _rows[i] = row;
            return row;
        }

        /// <summary>Whether the rows between i and i + step lie close enough to the straight strips from i to i + step.</summary>
        public bool Spans(int i, int step)
        {
            var a = Row(i);
            var e = Row(i + step);
            for (int m = 1; m < step; m++)
            {
                var r = Row(i + m);
                float f = m / (float)step;
                for (int k = 0; k < _lines.Length; k++)
                {
                    if (Vector3.Distance(Vector3.Lerp(a[k].P, e[k].P, f), r[k].P) > RoadSag) return false;
                    var col = Rgba.Lerp(a[k].C, e[k].C, f);
                    if (Math.Abs(col.R - r[k].C.R) > RoadShade || Math.Abs(col.G - r[k].C.G) > RoadShade || Math.Abs(col.B - r[k].C.B) > RoadShade) return false;
                }
            }
            return true;
        }
    }

    // Side offsets from the racing line of the lines that shade its worn band: as many lines
    // across the road as it had before the band, so the band costs no triangles.
    private static readonly float[] WornLines = { WornHalfWidth, 0f, -WornHalfWidth };

    /// <summary>How far either side of the racing line the rubber reaches, metres.</summary>
    public const float WornHalfWidth = 2.4f;

    /// <summary>How much of the full wear a point this far (metres) from the racing line gets: all on it, none from <see cref="WornHalfWidth"/> out.</summary>
    internal static float WornShare(float fromLine) => Math.Clamp(1f - fromLine / WornHalfWidth, 0f, 1f);

    /// <summary>
    /// How much darker the racing line is at each sample: a little everywhere, most where cars
    /// brake for and turn through a tight corner (the rubber is laid there), blended along the lap.
    /// </summary>
    internal static float[] RubberWear(Track t)
    {
        int n = t.Samples.Count;
        float step = t.Length / n;
        int behind = (int)MathF.Ceiling(10f / step), ahead = (int)MathF.Ceiling(60f / step);
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            float bend = 0f;
            for (int j = -behind; j <= ahead; j++) bend = MathF.Max(bend, MathF.Abs(t.Curvature[((i + j) % n + n) % n]));
            raw[i] = 0.12f + 0.16f * Math.Clamp(bend * 40f, 0f, 1f);
        }
        int blur = (int)MathF.Ceiling(16f / step);
        var wear = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int j = -blur; j <= blur; j++) sum += raw[((i + j) % n + n) % n];
            wear[i] = sum / (2 * blur + 1);
        }
        return wear;
    }

    // A flat strip on the road from one sample to the next between two side offsets.
    private static void Strip(MeshBuilder b, TrackSample a, TrackSample d, float o0, float o1, float lift, Rgba col)
    {
        var lift3 = new Vector3(0, lift, 0);
        var p0 = a.Position + a.Left * o0 + lift3;
        var p1 = a.Position + a.Left * o1 + lift3;
        var p2 = d.Position + d.Left * o1 + lift3;
        var p3 = d.Position + d.Left * o0 + lift3;
        var up = Vector3.Normalize(Vector3.Cross(a.Tangent, a.Left));
        b.Quad(p0, p1, p2, p3, up, col);
    }

    // A painted rectangle given in lap distance and side offset.
    private static void MarkRect(MeshBuilder b, Track t, float d0, float d1, float o0, float o1, Rgba col)
    {
        var lift = new Vector3(0, TrackMeshBuilder.MarkLift, 0);
        var a = t.PointAt(d0, o0) + lift;
        var bb = t.PointAt(d0, o1) + lift;
        var cc = t.PointAt(d1, o1) + lift;
        var dd = t.PointAt(d1, o0) + lift;
        b.Quad(a, bb, cc, dd, Vector3.UnitY, col);
    }

    // ---------------------------------------------------------------- finish line

    // The checkered band across the road at the finish.
    public static List<Mesh> FinishLine(TrackContext c)
    {
        var t = c.Track;
        var b = new MeshBuilder(t.Name + ".FinishLine");
        float hw = t.RoadHalfWidth;
        int cols = (int)MathF.Round(2 * hw / 0.8f);
        float w = 2 * hw / cols;
        const int rows = 3;
        float d0 = t.FinishLine.Distance - rows * w / 2;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
            {
                var col = ((r + k) & 1) == 0 ? new Rgba(18, 18, 20) : new Rgba(240, 240, 236);
                float oa = hw - k * w, ob = hw - (k + 1) * w;
                float da = d0 + r * w, db = da + w;
                var lift = new Vector3(0, TrackMeshBuilder.MarkLift + 0.005f, 0);
                b.Quad(t.PointAt(da, oa) + lift, t.PointAt(da, ob) + lift, t.PointAt(db, ob) + lift, t.PointAt(db, oa) + lift, Vector3.UnitY, col);
            }
        return b.Finish();
    }
}
