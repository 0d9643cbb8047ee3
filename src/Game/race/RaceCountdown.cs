namespace Game.Race;

/// <summary>
/// The start countdown, beat by beat: each beat waits its seconds of race time after the one
/// before, then does what it says. The countdown sound at 1.0 s, the three signs at 1.5, 3.0
/// and 4.5 s, the last one gone at 6.0 s and every car let go at 6.5 s. Race time stands still
/// in a pause, so a paused game holds the countdown where it is.
/// </summary>
public static class RaceCountdown
{
    /// <summary>One beat: after <see cref="After"/> seconds, the sound, a sign hidden and one shown (-1 for none), or the release.</summary>
    public readonly record struct Beat(float After, bool Sound, int Hide, int Show, bool Release)
    {
        public static Beat Counter(float after) => new(after, Sound: true, Hide: -1, Show: -1, Release: false);
        public static Beat Signs(float after, int hide, int show) => new(after, Sound: false, hide, show, Release: false);
        public static Beat Go(float after) => new(after, Sound: false, Hide: -1, Show: -1, Release: true);
    }

    /// <summary>The number of signs the countdown shows, one at a time in order.</summary>
    public const int SignCount = 3;

    private static readonly Beat[] All =
    {
        Beat.Counter(1.0f),
        Beat.Signs(0.5f, hide: -1, show: 0),
        Beat.Signs(1.5f, hide: 0, show: 1),
        Beat.Signs(1.5f, hide: 1, show: 2),
        Beat.Signs(1.5f, hide: 2, show: -1),
        Beat.Go(0.5f),
    };

    /// <summary>The beats in order; the last one releases the cars.</summary>
    public static IReadOnlyList<Beat> Beats => All;
}
