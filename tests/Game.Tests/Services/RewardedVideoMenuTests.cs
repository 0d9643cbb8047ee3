/*
 * Plays rewarded videos on the main menu and checks the saved balances, the popup's words and the
 * coin counter. Most tests build a MainMenuRig with instant ads, call WatchVideo to end a video or
 * cut it short, and read the result from the preferences and the RewardPanel nodes. Tests that
 * watch again close the popup with its OK button first. One theory plays no video and hands an
 * answer straight to RewardPopUp, to cover wordings for other amounts and balances.
 */
using Game.Menus;
using Game.Scenes;
using Game.Services;
using Game.Tests.Menus;
using MobileServices.Ads;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// WATCH A VIDEO on the real main menu: what the player sees and keeps after a video watched to
/// its end or closed early.
/// </summary>
public class RewardedVideoMenuTests
{
    [Fact]
    public void A_video_watched_to_its_end_adds_its_coins_shows_them_and_the_balance_follows()
    {
        using var rig = new MainMenuRig(instantAds: true);
        // The starting balance is 5,000 coins, which the sums below build on; the counter groups
        // its digits while the preference is a plain number.
        Assert.Equal("5,000", rig.Text("Coins"));
        rig.WatchVideo(toItsEnd: true);
        // 5000 plus the video's 10. The cash line below shows that the reward goes to one balance
        // and leaves the other alone.
        Assert.Equal(5010, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(10000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal("REWARD EARNED", rig.Text("RewardPanel/Title"));
        Assert.True(rig.Shown("RewardPanel/AmountRow"));
        Assert.Equal("+10 coins", rig.Text("RewardPanel/RewardAmount"));
        Assert.Equal("Added to your coins.", rig.Text("RewardPanel/RewardNote"));
        Assert.Same(Game.Content.Art.MenuSprites.Coin, rig.At("RewardPanel/AmountRow/Icon").Get<ImageWidget>()!.Sprite);
        // The preference already holds 5010; the counter is read after one more frame, when the
        // menu has had the chance to take up the new balance.
        rig.Game.Frame();
        Assert.Equal("5,010", rig.Text("Coins"));

        rig.Press("RewardPanel/OkButton");
        Assert.False(rig.Shown("RewardPanel"));
        // Paid once: more frames add nothing and bring the popup back no more.
        rig.Game.Run(1f);
        Assert.Equal(5010, rig.Prefs.GetInt("TotalCoins"));
        Assert.False(rig.Shown("RewardPanel"));
    }

    [Fact]
    public void A_video_closed_before_its_end_adds_nothing_and_says_nothing_was_earned()
    {
        using var rig = new MainMenuRig(instantAds: true);
        rig.WatchVideo(toItsEnd: false);
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal("NO REWARD", rig.Text("RewardPanel/Title"));
        Assert.False(rig.Shown("RewardPanel/AmountRow"));
        Assert.Equal("The video was closed before its end,\nso nothing was earned.", rig.Text("RewardPanel/RewardNote"));
        // Seven seconds of frames give a late payment time to show itself.
        rig.Game.Run(7f);
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal("5,000", rig.Text("Coins"));
    }

    [Fact]
    public void The_popup_covers_the_menu_until_it_is_closed()
    {
        using var rig = new MainMenuRig(instantAds: true);
        rig.WatchVideo(toItsEnd: true);
        var play = rig.ButtonOf("MainMenuPanel/PlayButton");
        // ButtonAt finds what a click at that point would reach. While the popup is open this must
        // not be the play button, though its centre is the point asked about.
        Assert.NotSame(play, rig.Game.Engine.Ui.ButtonAt(play.Node.Layout.Rect.Center));
        // One press closes the popup and goes no further: the same press must not also open the
        // exit panel.
        rig.Key("B");
        Assert.False(rig.Shown("RewardPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        Assert.Same(play, rig.Game.Engine.Ui.ButtonAt(play.Node.Layout.Rect.Center));
    }

    [Fact]
    public void Watching_again_pays_again_and_each_answer_shows_once()
    {
        using var rig = new MainMenuRig(instantAds: true);
        rig.WatchVideo(toItsEnd: true);
        rig.Press("RewardPanel/OkButton");
        // A closed video between two finished ones makes the popup hide the amount row and then
        // bring it back. The sum is 5000 + 10 + 0 + 10 = 5020.
        rig.WatchVideo(toItsEnd: false);
        Assert.Equal("NO REWARD", rig.Text("RewardPanel/Title"));
        rig.Press("RewardPanel/OkButton");
        rig.WatchVideo(toItsEnd: true);
        Assert.Equal("REWARD EARNED", rig.Text("RewardPanel/Title"));
        Assert.True(rig.Shown("RewardPanel/AmountRow"));
        Assert.Equal(5020, rig.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void An_answer_from_before_the_menu_was_opened_is_not_shown_again()
    {
        using var rig = new MainMenuRig(instantAds: true);
        rig.WatchVideo(toItsEnd: true);
        // Makes sure there is an old answer that the reopened menu could repeat; without it the
        // test would pass for nothing.
        Assert.NotNull(AdsScript.instance(rig.Game.Engine)!.LastAnswer);
        // Loads the menu again in the same running game, so the balance must stay at 5010 and be
        // shown from the first visit's saved value.
        rig.Game.Engine.Scenes.LoadNow(MainMenuScene.Name);
        rig.Game.Run(0.5f);
        Assert.False(rig.Shown("RewardPanel"));
        Assert.Equal(5010, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal("5,010", rig.Text("Coins"));
    }

    [Theory]
    [InlineData("TotalCoins", 1, false, "+1 coin", "Added to your coins.")]
    [InlineData("TotalCoins", 25000, false, "+25,000 coins", "Added to your coins.")]
    [InlineData("TotalCoins", 7, true, "+7 coins", "Your coins are full.")]
    [InlineData("TotalCash", 500, false, "+500 cash", "Added to your cash.")]
    [InlineData("TotalCash", 0, true, "+0 cash", "Your cash is full.")]
    public void The_popup_says_what_was_added_and_to_which_balance(string key, int added, bool full, string amount, string note)
    {
        using var rig = new MainMenuRig();
        var popUp = rig.At("MainMenu_Controller").Get<RewardPopUp>()!;
        // Given directly, so the rows can choose amount and full flag freely. An amount of 1 takes
        // the singular "coin", 25000 gets a separator, and the full flag changes the note but not
        // the amount, which reads "+0 cash" even when nothing fitted.
        popUp.Tell(new RewardAnswer(key, added, full));
        rig.Game.Frame();
        Assert.True(rig.Shown("RewardPanel"));
        Assert.Equal("REWARD EARNED", rig.Text("RewardPanel/Title"));
        Assert.Equal(amount, rig.Text("RewardPanel/RewardAmount"));
        Assert.Equal(note, rig.Text("RewardPanel/RewardNote"));
        var icon = rig.At("RewardPanel/AmountRow/Icon").Get<ImageWidget>()!.Sprite;
        // The icon has to follow the balance named by the key, as the amount and the note do.
        Assert.Same(key == "TotalCash" ? Game.Content.Art.MenuSprites.Cash : Game.Content.Art.MenuSprites.Coin, icon);
    }

    [Fact]
    public void The_menu_starts_with_the_popup_closed()
    {
        using var rig = new MainMenuRig(instantAds: true);
        Assert.False(rig.Shown("RewardPanel"));
        // Looks again after half a second, so a popup opened by a later frame is caught as well as
        // one open from the start.
        rig.Game.Run(0.5f);
        Assert.False(rig.Shown("RewardPanel"));
        Assert.False(rig.Game.Engine.Ads!.IsShowingFullScreen);
    }
}
