using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>The kind of place a circuit is in; it picks the scenery and the barriers.</summary>
public enum Scenery
{
    Coastal,
    Canyon,
    Alpine,
    City,
    Countryside,
}

/// <summary>What lines the road: the physics walls are drawn as one of these.</summary>
public enum BarrierStyle
{
    Concrete,
    Armco,
    TyreWall,
}

/// <summary>
/// A corner of the layout: the road runs in straight lines from corner to corner and bends
/// round each one on an arc of <see cref="Radius"/> metres (xz, in metres).
/// </summary>
public readonly record struct LayoutCorner(float X, float Z, float Radius);

/// <summary>Light and air of a circuit.</summary>
public sealed record TrackTheme
{
    /// <summary>The sky overhead; the camera's clear colour too.</summary>
    public required Rgba SkyColor { get; init; }

    /// <summary>The sky low down at the horizon; unset, the haze's colour, so far land melts into it.</summary>
    public Rgba? SkyHorizon { get; init; }

    public Rgba HorizonColor => SkyHorizon ?? FogColor;

    /// <summary>The colour of the clouds' lit tops.</summary>
    public Rgba CloudColor { get; init; } = new(255, 255, 255);

    /// <summary>How many clouds stand round the horizon.</summary>
    public int CloudCount { get; init; } = 10;

    public required Rgba FogColor { get; init; }
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }

    /// <summary>The direction the sunlight travels (pointing down).</summary>
    public required Vector3 SunDirection { get; init; }

    public required Rgba SunColor { get; init; }
    public required Rgba Ambient { get; init; }

    /// <summary>Dark: lamps and lit windows carry the scene.</summary>
    public bool Night { get; init; }

    public void ApplyTo(SceneLighting l)
    {
        l.SunDirection = Vector3.Normalize(SunDirection);
        l.SunColor = SunColor;
        l.Ambient = Ambient;
        l.FogColor = FogColor;
        l.FogStart = FogStart;
        l.FogEnd = FogEnd;
    }

    /// <summary>Sets the camera's clear colour to the sky (the race's sky dome covers it); the far plane reaches the horizon scenery.</summary>
    public void ApplyTo(Camera c)
    {
        c.Background = SkyColor;
        c.Far = Math.Max(c.Far, 3200f);
    }
}

/// <summary>Colours of the ground, the road and its edges.</summary>
public sealed record TrackPalette
{
    public required Rgba Ground { get; init; }
    public required Rgba GroundAlt { get; init; }

    /// <summary>The strip beside the road (verge, sand, gravel).</summary>
    public required Rgba Verge { get; init; }

    public required Rgba Asphalt { get; init; }
    public required Rgba KerbA { get; init; }
    public required Rgba KerbB { get; init; }
    public required Rgba Barrier { get; init; }
    public required Rgba BarrierStripe { get; init; }

    /// <summary>The far hills or skyline.</summary>
    public required Rgba Hills { get; init; }

    public required Rgba HillsTop { get; init; }
    public Rgba Water { get; init; } = new(40, 110, 160);
}

/// <summary>Everything that makes one circuit; <see cref="TrackBuilder.Build"/> turns it into a <see cref="Track"/>.</summary>
public sealed record TrackDefinition
{
    public required string Name { get; init; }
    public required string Description { get; init; }
    public required Scenery Scenery { get; init; }
    public required TrackTheme Theme { get; init; }
    public required TrackPalette Palette { get; init; }
    public required BarrierStyle Barrier { get; init; }

    /// <summary>The layout, in driving order. The lap starts on the straight from corner 0 to corner 1.</summary>
    public required IReadOnlyList<LayoutCorner> Corners { get; init; }

    /// <summary>Where on the first straight the start/finish line is, 0..1.</summary>
    public float StartAt { get; init; } = 0.4f;

    /// <summary>Road heights in metres at even steps round the lap, from the start line (a smooth loop through them).</summary>
    public required IReadOnlyList<float> Heights { get; init; }

    public float RoadHalfWidth { get; init; } = 8f;

    /// <summary>Room between the road edge and the barrier.</summary>
    public float WallMargin { get; init; } = 4f;

    /// <summary>Height of the rolling ground away from the road, metres.</summary>
    public float TerrainRelief { get; init; } = 4f;

    /// <summary>Size of the ground's rolls, metres.</summary>
    public float TerrainScale { get; init; } = 180f;

    /// <summary>Direction (xz) in which the land falls into the sea, or zero for no sea.</summary>
    public Vector2 SeaDirection { get; init; }

    /// <summary>How far past the circuit's middle, along <see cref="SeaDirection"/>, the shore begins.</summary>
    public float ShoreDistance { get; init; }

    /// <summary>Number of scenery props to scatter.</summary>
    public int SceneryCount { get; init; } = 600;

    public int Seed { get; init; }
}
