using System.Numerics;
using Game.Content.Tracks;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// How far round the lap a car has really driven: the circuit has checkpoints at every eighth of
/// the lap, and a car passes them one after the other, each only once the one before it is
/// behind. Crossing the finish line is a finish only after every checkpoint of the lap and in the
/// circuit's direction, so a car that turns round, drives the lap the wrong way or crosses the
/// line from the grid finishes nothing.
/// </summary>
public sealed class LapProgress : Component
{
    public required Track track;

    /// <summary>Checkpoints a lap, the finish line counted as the last.</summary>
    public const int Checkpoints = 8;

    /// <summary>
    /// How far past a checkpoint a car may be first seen and still pass it: more than any car
    /// runs in one physics step, less than the space between two checkpoints.
    /// </summary>
    public const float Window = 60f;

    // slower than this (m/s) the car's heading says which way it crosses, not its motion
    private const float Creeping = 1f;

    private int _passed;
    private int _laps;

    /// <summary>Checkpoints of the lap under way passed so far, 0 to <see cref="Checkpoints"/> − 1.</summary>
    public int Passed => _passed;

    /// <summary>Laps finished.</summary>
    public int Laps => _laps;

    /// <summary>Every checkpoint of the lap is behind the car: the next forward crossing of the line finishes it.</summary>
    public bool Lapped => _passed == Checkpoints - 1;

    /// <summary>Lap distance of checkpoint <paramref name="k"/> (1 to 7), metres from the finish line.</summary>
    public static float CheckpointAt(Track track, int k) => track.Wrap(track.FinishLine.Distance + track.Length * k / Checkpoints);

    protected override void OnFixedStep() => Follow();

    /// <summary>Passes the next checkpoint when the car is just beyond it.</summary>
    public void Follow()
    {
        if (track is null || Lapped) return;
        var p = Node.Position;
        var xz = new Vector2(p.X, p.Z);
        float d = track.TryProject(xz, track.WallOffset + 10f, out var near) ? near.Distance : track.Project(xz).Distance;
        float past = track.Wrap(d - CheckpointAt(track, _passed + 1));
        if (past <= Window) _passed++;
    }

    /// <summary>Whether the car has driven forward on this lap at least as far as a node beside the road (a marker).</summary>
    public bool HasReached(SceneNode place)
    {
        if (track is null) return true;
        var p = place.Position;
        return HasReached(track.Project(new Vector2(p.X, p.Z)).Distance);
    }

    /// <summary>
    /// Whether the car has driven forward at least as far as <paramref name="distance"/> on this
    /// lap: every checkpoint before it passed.
    /// </summary>
    public bool HasReached(float distance)
    {
        if (track is null) return true;
        float fromLine = track.Wrap(distance - track.FinishLine.Distance);
        int before = (int)(fromLine / (track.Length / Checkpoints));
        return _passed >= Math.Min(before, Checkpoints - 1);
    }

    /// <summary>
    /// The car is crossing the finish line: a finish when the lap is driven and the car crosses
    /// in the circuit's direction, and then the next lap begins. Anything else is no finish.
    /// </summary>
    public bool TakeFinish()
    {
        if (track is null) return true;
        if (!Lapped || !CrossesForward()) return false;
        _passed = 0;
        _laps++;
        return true;
    }

    private bool CrossesForward()
    {
        var t = track!.TangentAt(track.FinishLine.Distance);
        var along = Vector2.Normalize(new Vector2(t.X, t.Z));
        var vc = Node.Get<VehicleController>();
        var v = vc?.Velocity2D ?? Vector2.Zero;
        if (v.Length() >= Creeping) return Vector2.Dot(v, along) > 0f;
        var f = Node.Forward;
        return Vector2.Dot(new Vector2(f.X, f.Z), along) > 0f;
    }

    /// <summary>
    /// Whether a car crossing the line finishes a lap: a car with no lap count of its own (one
    /// the race did not set up) always does.
    /// </summary>
    public static bool Finishes(SceneNode car) => car.Get<LapProgress>()?.TakeFinish() ?? true;
}
