using Game.Content;
using Game.Content.Cars;
using Platform.Rendering;

namespace Game.Ghost;

/// <summary>How a ghost looks: the car and paint of its run, see-through.</summary>
public static class GhostLook
{
    /// <summary>How opaque a ghost is drawn, 0..255.</summary>
    public const byte Opacity = 110;

    /// <summary>
    /// Puts the run's car and paint on a ghost's two renderers, see-through, and gives
    /// <paramref name="replay"/> the run to drive (and the materials to fade at its end).
    /// </summary>
    public static void Dress(GhostReplay replay, GhostRun run, MeshRenderer? body, MeshRenderer? details, byte opacity = Opacity)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(run);
        var meshes = RaceContent.Car(run.Car);
        var paint = SeeThrough(CarPaints.Paints(run.Car)[run.Paint], opacity);
        var rest = SeeThrough(CarPaints.DetailsMaterial(), opacity);
        if (body is not null)
        {
            body.Mesh = meshes.Body;
            body.Material = paint;
        }
        if (details is not null)
        {
            details.Mesh = meshes.Details;
            details.Material = rest;
        }
        replay.Use(run, paint, rest);
    }

    /// <summary>A see-through copy of a material: drawn after the solid world, leaving the depth as it was.</summary>
    public static Material SeeThrough(Material m, byte opacity) => new(m.Name + ".Ghost", m.Color.WithAlpha(opacity))
    {
        Texture = m.Texture, Gloss = m.Gloss, Unlit = m.Unlit, TextureTile = m.TextureTile, DepthWrite = false,
    };
}
