using Game.Services;
using Platform.Scenes;

namespace Game.Scenes;

/// <summary>The device services' parts of a scene: the reminder, and the row of store and sharing buttons.</summary>
public static class ServicesContent
{
    public const string ReminderTitle = "Your garage misses you";
    public const string ReminderText = "A new race is waiting, come back and win it!";

    public const float LinkButtonWidth = 150, LinkButtonHeight = 48, LinkButtonGap = 12;

    /// <summary>
    /// The reminder, a day after the scene begins. Earlier ones are cancelled first, so coming back
    /// to the scene after every race moves the one reminder on instead of piling them up.
    /// </summary>
    public static Notification AddNotification(SceneBuilder scene) =>
        scene.Root("Notification").Add(new Notification
        {
            sendNotification = true,
            deleteOlderOnStartGame = true,
            title = ReminderTitle,
            notiText = ReminderText,
            notitime = Notification.Timer.Day,
            multiplayer = 1,
        });

    /// <summary>
    /// Four small buttons side by side, centred in <paramref name="row"/>: Rate, Share, More games
    /// and Privacy, bound to <paramref name="sharing"/> (a new one on the row node when none is given).
    /// The row needs to be about 650 × 48 canvas units.
    /// </summary>
    public static SocialSharing LinkButtons(SceneNode row, SocialSharing? sharing = null)
    {
        sharing ??= row.Add(new SocialSharing());
        var buttons = new (string Name, string Label, Action Operation)[]
        {
            ("RateButton", "RATE", sharing.RateUS),
            ("ShareButton", "SHARE", sharing.ShareAapp),
            ("MoreGamesButton", "MORE GAMES", sharing.MoreApps),
            ("PrivacyButton", "PRIVACY", sharing.PrivacyPolicy),
        };
        float total = buttons.Length * LinkButtonWidth + (buttons.Length - 1) * LinkButtonGap;
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -total / 2 + LinkButtonWidth / 2 + i * (LinkButtonWidth + LinkButtonGap);
            var (name, label, operation) = buttons[i];
            UiKit.Button(row, name, label, 0.5f, 0.5f, x, 0, LinkButtonWidth, LinkButtonHeight, operation, dark: true, fontSize: 20);
        }
        return sharing;
    }
}
