using Game.Content.Cars;
using Game.Content.Tracks;
using Platform.Rendering;

namespace Game.Content;

/// <summary>
/// The circuits and car meshes, built once and shared by every load of a race scene (meshes
/// stay on the graphics card once uploaded, so they are made only once). A game keeps only the
/// circuit it last asked for (<see cref="GameContent.KeepOneCircuit"/>): asking for another lets
/// go of the one before, and the screen of its meshes once no scene shows them; tests and tools
/// keep every circuit they build.
/// </summary>
public static class RaceContent
{
    private static readonly Lazy<Track>[] _tracks =
        Enumerable.Range(0, Circuits.Count).Select(NewTrack).ToArray();

    private static Lazy<Track> NewTrack(int circuit) =>
        new(() => TrackBuilder.Build(Circuits.Get(circuit)), LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<CarMeshes>[] _cars =
        Enumerable.Range(0, CarCatalogue.Count).Select(i => new Lazy<CarMeshes>(() =>
            new CarMeshes(CarModels.BuildBody(i), CarModels.BuildDetails(i), CarModels.BuildBrakeLights(i), CarModels.Size(i)))).ToArray();

    private static readonly Lazy<CarMeshes>[] _rivals =
        Enumerable.Range(0, Rivals.Count).Select(i => new Lazy<CarMeshes>(() =>
            new CarMeshes(CarModels.BuildRivalBody(i), CarModels.BuildRivalDetails(i), CarModels.BuildRivalBrakeLights(i), CarModels.RivalSize(i)))).ToArray();

    /// <summary>
    /// A circuit, built the first time it is asked for. With <paramref name="onlyThisOne"/> every
    /// other circuit built so far is let go of.
    /// </summary>
    public static Track Track(int circuit, bool onlyThisOne = false)
    {
        if (onlyThisOne)
            lock (_tracks)
                for (int i = 0; i < _tracks.Length; i++)
                {
                    if (i == circuit || !_tracks[i].IsValueCreated) continue;
                    Retire(_tracks[i].Value);
                    _tracks[i] = NewTrack(i);
                }
        return _tracks[circuit].Value;
    }

    /// <summary>Nothing will draw the track's meshes again.</summary>
    private static void Retire(Track track)
    {
        if (!track.HasMeshes) return;
        var meshes = track.Meshes;
        var parts = meshes.All.ToList();
        if (meshes.Sky is { } sky) parts.AddRange([sky.Dome, sky.Clouds]);
        foreach (var part in parts)
        {
            part.Mesh.Retire();
            if (part.Mesh.Thinned is { } thinned) foreach (var t in thinned) t.Retire();
        }
    }

    /// <summary>A garage car's meshes, by its place in the car catalogue.</summary>
    public static CarMeshes Car(int car) => _cars[car].Value;

    /// <summary>A rival's meshes, by its slot.</summary>
    public static CarMeshes Rival(int slot) => _rivals[slot].Value;
}

public sealed record CarMeshes(Mesh Body, Mesh Details, Mesh BrakeLights, System.Numerics.Vector3 Size);
