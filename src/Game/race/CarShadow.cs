using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Race;

/// <summary>
/// The soft dark patch a car casts on the road: a few triangles on a node of its own under the car,
/// laid on the ground's height and slope every frame, a little above it, and nudged away
/// from the sun. Put it on a child of the car, so it is shown and hidden with it.
/// </summary>
public sealed class CarShadow : Component
{
    /// <summary>The car casting the shadow; unset, the node's parent.</summary>
    public SceneNode? car;

    /// <summary>Ground height at (x, z); unset, the car's own height.</summary>
    public Func<float, float, float>? ground;

    /// <summary>Whether a point (x, z) is on a raised kerb; the shadow is lifted over those.</summary>
    public Func<float, float, bool>? raised;

    /// <summary>Width (across) and length of the car, metres; the shadow reaches a little past both.</summary>
    public float width = 1.9f;
    public float length = 4.5f;

    /// <summary>The way the sunlight travels (pointing down).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    /// <summary>How dark the middle is, 0..1.</summary>
    public float darkness = 0.6f;

    /// <summary>Over the road (and its markings), and over a kerb's top.</summary>
    public const float Lift = 0.08f;
    public const float KerbLift = 0.15f;

    /// <summary>Room round the car's outline, metres, on each side.</summary>
    public const float Spread = 0.45f;

    /// <summary>The farthest the sun pushes the shadow off the car, metres.</summary>
    public const float MaxShift = 0.7f;

    // The height the car's bulk stands at, for how far the sun pushes its shadow.
    private const float CastHeight = 0.55f;

    private static readonly Lazy<Mesh> Patch = new(MakePatch);
    private MeshRenderer? _renderer;
    private Vector3 _lastCarPos = new(float.NaN);
    private Quaternion _lastCarRot;

    /// <summary>The shadow's place on the ground plan: the car's, pushed away from the sun.</summary>
    public Vector2 Shift
    {
        get
        {
            var d = Vector3.Normalize(sunDirection);
            if (d.Y > -0.05f) return Vector2.Zero;
            var s = new Vector2(d.X, d.Z) / -d.Y * CastHeight;
            float len = s.Length();
            return len > MaxShift ? s * (MaxShift / len) : s;
        }
    }

    protected override void OnCreated()
    {
        _renderer = Node.Get<MeshRenderer>() ?? Node.Add(new MeshRenderer());
        _renderer.Mesh = Patch.Value;
        _renderer.Material = new Material("Car shadow", new Rgba(0, 0, 0, (byte)MathF.Round(Math.Clamp(darkness, 0f, 1f) * 255f)))
        {
            Unlit = true,
            DepthWrite = false,
        };
        Node.LocalScale = new Vector3(width + 2 * Spread, 1f, length + 2 * Spread);
    }

    protected override void OnBegin() => Place();

    // After the cars have been moved for the frame; a simulation nobody watches casts none.
    protected override void OnLateFrame()
    {
        if (Engine.Watched) Place();
    }

    /// <summary>Lays the shadow under its car now.</summary>
    public void Place()
    {
        var target = car ?? Node.Parent;
        if (target is null) return;
        var carPos = target.Position;
        var carRot = target.Rotation;
        if (carPos == _lastCarPos && carRot == _lastCarRot) return;
        _lastCarPos = carPos;
        _lastCarRot = carRot;

        float heading = target.Heading * MathF.PI / 180f;
        var f = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        var left = new Vector2(f.Y, -f.X);
        var c = new Vector2(carPos.X, carPos.Z) + Shift;
        float halfL = length * 0.5f, halfW = width * 0.5f;
        Vector2 pf = c + f * halfL, pb = c - f * halfL, pl = c + left * halfW, pr = c - left * halfW;
        float front = Height(pf, carPos.Y), back = Height(pb, carPos.Y), l = Height(pl, carPos.Y), r = Height(pr, carPos.Y);
        float pitch = MathF.Atan2(back - front, 2f * halfL);
        float roll = MathF.Atan2(l - r, 2f * halfW);
        // The sides reach over a kerb first; the nose and tail only follow them there.
        bool kerb = raised is not null && (raised(pl.X, pl.Y) || raised(pr.X, pr.Y));
        float y = 0.25f * (front + back + l + r) + (kerb ? KerbLift : Lift);
        Node.Position = new Vector3(c.X, y, c.Y);
        Node.Rotation = Quaternion.Normalize(SceneNode.FromHeading(target.Heading) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll));
    }

    private float Height(Vector2 p, float fallback) => ground is null ? fallback : ground(p.X, p.Y);

    // Rings of the patch: how far out (1 is the edge of the unit square) and how dark. Vertex
    // alpha makes the soft edge; a picture would cost the software renderer more to sample.
    private static readonly (float Out, float Alpha)[] Rings = { (0.62f, 1f), (0.84f, 0.62f), (1f, 0f) };
    private const int Around = 12;

    /// <summary>The patch on the unit square (±0.5 in x and z, facing up): a rounded oblong, darkest in the middle; the node's scale gives it the car's size.</summary>
    internal static Mesh MakePatch()
    {
        int n = 1 + Rings.Length * Around;
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var col = new Rgba[n];
        Array.Fill(nrm, Vector3.UnitY);
        pos[0] = Vector3.Zero;
        col[0] = Rgba.White;
        for (int r = 0; r < Rings.Length; r++)
            for (int k = 0; k < Around; k++)
            {
                // A squircle: round corners on a box, as a car's outline.
                float a = k * MathF.Tau / Around;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                float x = MathF.Sign(s) * MathF.Sqrt(MathF.Abs(s)), z = MathF.Sign(c) * MathF.Sqrt(MathF.Abs(c));
                int v = 1 + r * Around + k;
                pos[v] = new Vector3(x, 0, z) * (0.5f * Rings[r].Out);
                col[v] = Rgba.White with { A = (byte)MathF.Round(Rings[r].Alpha * 255f) };
            }
        var idx = new List<ushort>();
        // Going round from +z towards +x is counter-clockwise seen from above, the way a face looks up.
        for (int k = 0; k < Around; k++)
        {
            int k1 = (k + 1) % Around;
            idx.AddRange(new[] { (ushort)0, (ushort)(1 + k), (ushort)(1 + k1) });
            for (int r = 0; r + 1 < Rings.Length; r++)
            {
                ushort a0 = (ushort)(1 + r * Around + k), a1 = (ushort)(1 + r * Around + k1);
                ushort b0 = (ushort)(1 + (r + 1) * Around + k), b1 = (ushort)(1 + (r + 1) * Around + k1);
                idx.AddRange(new[] { a0, b0, b1, a0, b1, a1 });
            }
        }
        return new Mesh("car shadow", pos, nrm, col, idx.ToArray());
    }
}
