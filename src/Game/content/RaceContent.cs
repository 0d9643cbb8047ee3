using Game.Content.Cars;
using Game.Content.Tracks;
using Platform.Rendering;

namespace Game.Content;

/// <summary>
/// The circuits and car meshes, built once per run and shared by every load of a race scene
/// (meshes stay on the graphics card once uploaded, so they are made only once).
/// </summary>
public static class RaceContent
{
    private static readonly Lazy<Track>[] _tracks =
        Enumerable.Range(0, Circuits.Count).Select(i => new Lazy<Track>(() => TrackBuilder.Build(Circuits.Get(i)))).ToArray();

    private static readonly Lazy<CarMeshes>[] _cars =
        Enumerable.Range(0, 10).Select(i => new Lazy<CarMeshes>(() =>
            new CarMeshes(CarModels.BuildBody(i), CarModels.BuildDetails(i), CarModels.BuildBrakeLights(i), CarModels.Size(i)))).ToArray();

    private static readonly Lazy<CarMeshes>[] _rivals =
        Enumerable.Range(0, 7).Select(i => new Lazy<CarMeshes>(() =>
            new CarMeshes(CarModels.BuildRivalBody(i), CarModels.BuildRivalDetails(i), CarModels.BuildRivalBrakeLights(i), CarModels.RivalSize(i)))).ToArray();

    public static Track Track(int circuit) => _tracks[circuit].Value;

    /// <summary>A garage car's meshes, car index 0..9.</summary>
    public static CarMeshes Car(int car) => _cars[car].Value;

    /// <summary>A rival's meshes, slot 0..6.</summary>
    public static CarMeshes Rival(int slot) => _rivals[slot].Value;
}

public sealed record CarMeshes(Mesh Body, Mesh Details, Mesh BrakeLights, System.Numerics.Vector3 Size);
