using Game.Services;
using Platform.Scenes;

namespace Game.Scenes;

/// <summary>The device services' parts of a scene: the reminder, and the row of store and sharing buttons.</summary>
public static class ServicesContent
{
    public const string ReminderTitle = "Your garage misses you";
    public const string ReminderText = "A new race is waiting, come back and win it!";

    public const float LinkButtonGap = 12;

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
    /// Four small buttons side by side across <paramref name="row"/>: Rate, Share, More games and
    /// Privacy, bound to <paramref name="sharing"/> (a new one on the row node when none is given).
    /// They share the row's width and take its height; a row of about 440 × 72 canvas units suits them.
    /// </summary>
    public static SocialSharing LinkButtons(SceneNode row, SocialSharing? sharing = null)
    {
        sharing ??= row.Add(new SocialSharing());
        var buttons = new (string Name, string Label, Action Operation)[]
        {
            ("RateButton", "RATE", sharing.RateUS),
            ("ShareButton", "SHARE", sharing.ShareAapp),
            ("MoreGamesButton", "MORE\nGAMES", sharing.MoreApps),
            ("PrivacyButton", "PRIVACY", sharing.PrivacyPolicy),
        };
        var size = row.HasLayout && row.Layout.Size is { X: > 0, Y: > 0 } s ? s : new System.Numerics.Vector2(440, 72);
        float width = (size.X - (buttons.Length - 1) * LinkButtonGap) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label, operation) = buttons[i];
            UiKit.Button(row, name, label, 0f, 0.5f, i * (width + LinkButtonGap), 0, width, size.Y, operation,
                dark: true, fontSize: 20);
        }
        return sharing;
    }
}
