namespace Game.Garage;

/// <summary>
/// The top speed a garage car takes into a race, worked out from the save as the race works it
/// out: the stored speed, except for the tenth car, which has a top speed of its own and races
/// at its stored speed only once upgrades have taken that past it.
/// </summary>
public static class RaceSpeeds
{
    /// <summary>The tenth car's own top speed (km/h), the one its race car is built with.</summary>
    public const float TenthCarOwn = Game.Scenes.RaceScene.TenthCarTopSpeed;

    /// <summary>The speed car 0..9 races at with this stored speed.</summary>
    public static float Of(int car, float stored)
    {
        if (car != 9) return stored;
        return float.IsFinite(stored) && stored > TenthCarOwn ? stored : TenthCarOwn;
    }
}
