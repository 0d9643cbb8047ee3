using Platform.Storage;

namespace Game.State;

/// <summary>The two stored sound switches: 0 means on, any other value off.</summary>
public static class Constant
{
    public static bool IsSoundOn(PrefsStore prefs) => Progress.SoundOnIn(prefs);

    public static bool IsMusicOn(PrefsStore prefs) => Progress.MusicOnIn(prefs);
}
