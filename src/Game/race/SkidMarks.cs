using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>A car whose rear tyres mark the road: its controller, the rear wheels' centres on the car (x to its left, z forward) and the tyres' width.</summary>
public readonly record struct SkidTyres(VehicleController Car, Vector3 RearLeft, Vector3 RearRight, float Width);

/// <summary>
/// Dark rubber left on the road behind the rear wheels of cars braking hard at speed or
/// sliding. The strips are quads kept in a ring of a fixed number of pieces: the newest lays
/// over the oldest, and the oldest fade out before that happens, so nothing pops and nothing
/// grows. The ring is cut into a few meshes that change as pieces are laid, each with the
/// bounds of its own pieces, so the camera leaves out the ones it cannot see.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>The cars that can leave marks.</summary>
    public SkidTyres[] cars = Array.Empty<SkidTyres>();

    /// <summary>Ground height at (x, z); unset, the ground is flat at 0.</summary>
    public Func<float, float, float>? ground;

    /// <summary>Whether (x, z) is on the tarmac; off it no marks are laid. Unset, everywhere is.</summary>
    public Func<float, float, bool>? onRoad;

    /// <summary>How many pieces the ring holds.</summary>
    public int segments = 2048;

    /// <summary>Braking marks the road from this speed on, km/h.</summary>
    public float brakingSpeed = 50f;

    /// <summary>Braking this hard (pedal 0..1) or harder marks the road.</summary>
    public float hardBraking = 0.35f;

    /// <summary>Tyres sliding more than this (0..1) mark the road.</summary>
    public float slideSlip = 0.55f;

    /// <summary>Braking marks run at full strength this long (seconds), then thin out to nothing over <see cref="burstFade"/> more.</summary>
    public float burst = 0.6f;
    public float burstFade = 1f;

    /// <summary>Length of one piece, metres.</summary>
    public float pieceLength = 1.2f;

    /// <summary>How dark a full-strength mark is, 0..1.</summary>
    public float darkness = 0.55f;

    /// <summary>Height of the marks over the road: above its paint, under a car's shadow.</summary>
    public const float Lift = 0.065f;

    /// <summary>The oldest share of the ring (one in this many pieces) fades out before it is laid over.</summary>
    public const int FadingShare = 8;

    /// <summary>Pieces in each mesh of the ring.</summary>
    public const int ChunkSize = 256;

    /// <summary>Farther off than this (metres) a mark is thinner than a pixel and is not drawn.</summary>
    public const float Reach = 250f;

    private static readonly Rgba Rubber = new(16, 16, 18);

    private Mesh[] _meshes = Array.Empty<Mesh>();
    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private (Vector3 Min, Vector3 Max)[] _fresh = Array.Empty<(Vector3, Vector3)>();
    private float[] _alphaFrom = Array.Empty<float>(), _alphaTo = Array.Empty<float>();
    private Trail[] _trails = Array.Empty<Trail>();
    private float[] _braking = Array.Empty<float>();
    private int _head, _count;
    private long _laid;

    private struct Trail
    {
        public bool Laying;
        public Vector3 Centre, Left, Right;
        public float Alpha;
    }

    /// <summary>The ring's meshes, in ring order, once the component is in a scene.</summary>
    public IReadOnlyList<Mesh> Meshes => _meshes;

    /// <summary>The mesh holding a ring slot, and the first of the slot's four vertices in it.</summary>
    public (Mesh Mesh, int First) Slot(int slot) => (_meshes[slot / ChunkSize], slot % ChunkSize * 4);

    /// <summary>Pieces on the road now (never more than <see cref="segments"/>).</summary>
    public int Count => _count;

    /// <summary>Pieces laid since the race began, laid-over ones included.</summary>
    public long Laid => _laid;

    /// <summary>The ring slot the next piece goes into.</summary>
    public int Head => _head;

    protected override void OnCreated()
    {
        int n = Math.Max(1, segments);
        segments = n;
        int chunks = (n + ChunkSize - 1) / ChunkSize;
        _meshes = new Mesh[chunks];
        _renderers = new MeshRenderer[chunks];
        _fresh = new (Vector3, Vector3)[chunks];
        var material = new Material("Skid marks", Rgba.White) { Unlit = true, DepthWrite = false };
        for (int k = 0; k < chunks; k++)
        {
            int pieces = Math.Min(ChunkSize, n - k * ChunkSize);
            var pos = new Vector3[pieces * 4];
            var nrm = new Vector3[pieces * 4];
            var col = new Rgba[pieces * 4];
            var idx = new ushort[pieces * 6];
            Array.Fill(nrm, Vector3.UnitY);
            Array.Fill(col, Rubber with { A = 0 });
            for (int p = 0; p < pieces; p++)
            {
                // Corners: start left, start right, end right, end left; counter-clockwise from above.
                int v = p * 4;
                idx[p * 6] = (ushort)v;
                idx[p * 6 + 1] = (ushort)(v + 1);
                idx[p * 6 + 2] = (ushort)(v + 2);
                idx[p * 6 + 3] = (ushort)v;
                idx[p * 6 + 4] = (ushort)(v + 2);
                idx[p * 6 + 5] = (ushort)(v + 3);
            }
            _meshes[k] = new Mesh("skid marks #" + k, pos, nrm, col, idx) { Dynamic = true, MaxDistance = Reach };
            // Nothing to draw until its first piece is laid.
            _renderers[k] = Node.Child("Marks" + k).Add(new MeshRenderer { Mesh = _meshes[k], Material = material, Enabled = false });
            _fresh[k] = Empty;
        }
        _alphaFrom = new float[n];
        _alphaTo = new float[n];
        _trails = new Trail[cars.Length * 2];
        _braking = new float[cars.Length];
    }

    private static readonly (Vector3, Vector3) Empty = (new Vector3(float.MaxValue), new Vector3(float.MinValue));

    /// <summary>How hard a car's tyres mark the road now, 0 (not at all) .. 1.</summary>
    public float Strength(VehicleController car)
    {
        float kmh = car.SpeedKmh;
        float s = 0f;
        // The pedal (or the reverse pedal, which brakes while rolling forwards); a car out of
        // control of its driver has the brakes held full on.
        float pedal = car.controlEnabled ? MathF.Max(car.Brake, -car.Throttle) : 1f;
        if (car.IsBraking && kmh >= brakingSpeed && pedal >= hardBraking)
        {
            float hard = Math.Clamp((pedal - hardBraking) / Math.Max(0.01f, 1f - hardBraking), 0f, 1f);
            s = (0.3f + 0.2f * hard) + 0.3f * Math.Clamp((kmh - brakingSpeed) / 120f, 0f, 1f);
        }
        float slip = car.Slip;
        if (slip > slideSlip && kmh >= 15f)
            s = MathF.Max(s, Math.Clamp(0.4f + 0.6f * (slip - slideSlip) / Math.Max(0.01f, 1f - slideSlip), 0f, 1f));
        return s;
    }

    // After the cars have been moved for the frame.
    protected override void OnLateFrame()
    {
        if (_meshes.Length == 0 || Clock.DeltaTime <= 0f || !Engine.Watched) return;
        long before = _laid;
        for (int c = 0; c < cars.Length && 2 * c + 1 < _trails.Length; c++)
        {
            var tyres = cars[c];
            var car = tyres.Car;
            if (car is null || car.IsDestroyed || !car.Node.ActiveInHierarchy)
            {
                _trails[2 * c].Laying = _trails[2 * c + 1].Laying = false;
                continue;
            }
            float strength = Strength(car);
            // Tyres mark the road as the brakes bite, then the marks thin out: short dark bursts
            // where cars brake, as on a real circuit, rather than a line down every braking zone.
            bool braking = car.IsBraking && strength > 0f;
            _braking[c] = braking ? _braking[c] + Clock.DeltaTime : 0f;
            if (braking && car.Slip <= slideSlip)
                strength *= Math.Clamp(1f - (_braking[c] - burst) / Math.Max(0.01f, burstFade), 0f, 1f);
            var world = car.Node.WorldMatrix;
            Follow(ref _trails[2 * c], Vector3.Transform(tyres.RearLeft, world), strength, tyres.Width, car.Node.Right);
            Follow(ref _trails[2 * c + 1], Vector3.Transform(tyres.RearRight, world), strength, tyres.Width, car.Node.Right);
        }
        if (_laid != before) Fade();
    }

    private void Follow(ref Trail t, Vector3 wheel, float strength, float width, Vector3 carRight)
    {
        var at = new Vector3(wheel.X, 0f, wheel.Z);
        if (strength <= 0f || (onRoad is not null && !onRoad(at.X, at.Z)))
        {
            t.Laying = false;
            return;
        }
        float alpha = strength * darkness;
        if (!t.Laying)
        {
            // A fresh strip starts from nothing, square to the car.
            t.Laying = true;
            t.Centre = at;
            var side = new Vector3(carRight.X, 0f, carRight.Z);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * (width / 2) : new Vector3(width / 2, 0, 0);
            t.Left = Ground(at - side);
            t.Right = Ground(at + side);
            t.Alpha = 0f;
            return;
        }
        var step = at - t.Centre;
        float len = step.Length();
        if (len < pieceLength) return;
        if (len > 8f * pieceLength + 5f)
        {
            // Moved by code (a reset), not driven: start again there.
            t.Laying = false;
            Follow(ref t, wheel, strength, width, carRight);
            return;
        }
        var dir = step / len;
        var right = new Vector3(-dir.Z, 0f, dir.X) * (width / 2);
        var endLeft = Ground(at - right);
        var endRight = Ground(at + right);
        Lay(t.Left, t.Right, endRight, endLeft, t.Alpha, alpha);
        t.Centre = at;
        t.Left = endLeft;
        t.Right = endRight;
        t.Alpha = alpha;
    }

    private Vector3 Ground(Vector3 p) => p with { Y = (ground?.Invoke(p.X, p.Z) ?? 0f) + Lift };

    private void Lay(Vector3 startLeft, Vector3 startRight, Vector3 endRight, Vector3 endLeft, float alphaFrom, float alphaTo)
    {
        int s = _head;
        int chunk = s / ChunkSize;
        var (mesh, v) = Slot(s);
        var pos = mesh.Positions;
        pos[v] = startLeft;
        pos[v + 1] = startRight;
        pos[v + 2] = endRight;
        pos[v + 3] = endLeft;
        _alphaFrom[s] = alphaFrom;
        _alphaTo[s] = alphaTo;
        Colour(s, 1f);
        mesh.MarkChanged(v, 4);
        var min = Vector3.Min(Vector3.Min(startLeft, startRight), Vector3.Min(endLeft, endRight));
        var max = Vector3.Max(Vector3.Max(startLeft, startRight), Vector3.Max(endLeft, endRight));
        // Going round again, the mesh keeps the old pieces' bounds as well until the last of them is laid over.
        if (s % ChunkSize == 0) _fresh[chunk] = Empty;
        _fresh[chunk] = (Vector3.Min(_fresh[chunk].Item1, min), Vector3.Max(_fresh[chunk].Item2, max));
        if (!_renderers[chunk].Enabled)
        {
            mesh.SetBounds(min, max);
            _renderers[chunk].Enabled = true;
        }
        else mesh.Include(min, max);
        _head = (_head + 1) % segments;
        if (_head % ChunkSize == 0 || _head == 0) _meshes[chunk].SetBounds(_fresh[chunk].Item1, _fresh[chunk].Item2);
        if (_count < segments) _count++;
        _laid++;
    }

    // The oldest pieces fade by how soon they will be laid over (empty slots fill first).
    private void Fade()
    {
        int fading = Math.Max(1, segments / FadingShare);
        int free = segments - _count;
        int oldest = _count < segments ? 0 : _head;
        for (int r = 0; free + r < fading && r < _count; r++)
        {
            int s = (oldest + r) % segments;
            Colour(s, (free + r + 1f) / (fading + 1f));
            var (mesh, v) = Slot(s);
            mesh.MarkChanged(v, 4);
        }
    }

    private void Colour(int s, float fade)
    {
        var (mesh, v) = Slot(s);
        var col = mesh.Colors;
        byte a0 = (byte)MathF.Round(Math.Clamp(_alphaFrom[s] * fade, 0f, 1f) * 255f);
        byte a1 = (byte)MathF.Round(Math.Clamp(_alphaTo[s] * fade, 0f, 1f) * 255f);
        col[v] = col[v + 1] = Rubber with { A = a0 };
        col[v + 2] = col[v + 3] = Rubber with { A = a1 };
    }
}
