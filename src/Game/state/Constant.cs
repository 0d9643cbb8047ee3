using Platform.Storage;

namespace Game.State;

/// <summary>The two stored sound switches: 0 means on, any other value off.</summary>
public static class Constant
{
    public static bool IsSoundOn(PrefsStore prefs) => prefs.GetInt(StoreKeys.IsSoundOn, 0) == 0;

    public static bool IsMusicOn(PrefsStore prefs) => prefs.GetInt(StoreKeys.IsMusicOn, 0) == 0;
}
