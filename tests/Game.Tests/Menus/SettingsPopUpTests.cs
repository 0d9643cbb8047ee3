/*
 * Checks the settings popup's sound and music switches: the value each press stores, the pictures
 * shown, the log line, the click and the calls to the menu music. PopupRig seeds the preference
 * store, starts a game with the popup in its scene and clears the audio record, so tests see only
 * what their own presses cause. In the store 0 or a missing value means on, and other numbers such
 * as 1, 2 or -1 mean off. A press on the sound button saves the new setting before the click is
 * decided, so switching sound off is silent and switching it on clicks.
 */
using Game.Menus;
using Game.State;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Menus;

public class SettingsPopUpTests
{
    /// <summary>
    /// The popup with its two switch pictures and the four sprites "SoundOn", "SoundOff",
    /// "MusicOn", "MusicOff"; the sound service, when there is one, comes from the scene before.
    /// </summary>
    private sealed class PopupRig : IDisposable
    {
        public readonly TestGame Game;
        public SettingsPopUp Popup = null!;
        public SceneNode Node = null!;
        public ImageWidget SoundImg = null!, MusicImg = null!;

        public PopupRig(bool sound = true, int? soundStored = null, int? musicStored = null, bool musicPlaying = false,
            bool hidden = false)
        {
            var prefs = PrefsStore.InMemory();
            // A null argument leaves the key out of the store, which is a different case from
            // writing 0, though both mean on.
            if (soundStored is { } s) prefs.SetInt("IsSoundOn", s);
            if (musicStored is { } m) prefs.SetInt("IsMusicOn", m);
            Game = MenuGame.Start(b =>
            {
                Node = b.Root("SettingsPanel");
                // Set while the scene is being built, so a hidden popup does not begin in the
                // first frame that Start runs.
                Node.SetActive(!hidden);
                SoundImg = Node.Child("SoundButton").Add(new ImageWidget { Sprite = MenuGame.Picture("SoundButton") });
                MusicImg = Node.Child("MusicButton").Add(new ImageWidget { Sprite = MenuGame.Picture("MusicButton") });
                Popup = Node.Add(new SettingsPopUp
                {
                    btnImgList = new[] { "SoundOn", "SoundOff", "MusicOn", "MusicOff" }.Select(MenuGame.Picture).ToArray(),
                    soundImg = SoundImg, musicImg = MusicImg,
                });
            }, sound, prefs);
            // The menu picks its music as it begins, as the main menu does; it plays with music on.
            if (sound) Service.MenuMusicPlay();
            // Guards the tests that expect a "Stop": the loop must really be playing beforehand.
            // It needs the sound service, because Service is null without one.
            if (musicPlaying) Assert.True(Service.audioLoop!.IsPlaying);
            // Drops the "Play menuMusic" caused by the set-up, so that MusicCalls reports only
            // what a press does.
            Game.Audio.Clear();
        }

        /// <summary>
        /// Looked up anew on each use. The "!" only quiets the compiler; in a game without the
        /// service this is null.
        /// </summary>
        public SoundController Service => SoundController.instance_(Game.Engine)!;

        /// <summary>
        /// "none" means no override has been set, as for a popup that has not begun.
        /// </summary>
        public string SoundPicture => SoundImg.OverrideSprite?.Name ?? "none";
        public string MusicPicture => MusicImg.OverrideSprite?.Name ?? "none";

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(null, null, "SoundOn", "MusicOn")]
    [InlineData(0, 1, "SoundOn", "MusicOff")]
    [InlineData(1, 0, "SoundOff", "MusicOn")]
    [InlineData(2, 2, "SoundOff", "MusicOff")]
    [InlineData(-1, 0, "SoundOff", "MusicOn")]
    public void Begin_shows_each_switch_by_its_stored_value_where_only_0_or_nothing_means_on(int? sound, int? music, string soundPic, string musicPic)
    {
        // The rows with 2 and -1 show that the popup tests for 0 and not for 1.
        using var rig = new PopupRig(soundStored: sound, musicStored: music);
        Assert.Equal(soundPic, rig.SoundPicture);
        Assert.Equal(musicPic, rig.MusicPicture);
        // The buttons keep their own sprites; the pictures are shown in their place.
        Assert.Equal("SoundButton", rig.SoundImg.Sprite!.Name);
        Assert.Equal("MusicButton", rig.MusicImg.Sprite!.Name);
        // ShownSprite gives the override and not the button's own sprite, which the lines above
        // show is still there.
        Assert.Equal(soundPic, rig.SoundImg.ShownSprite!.Name);
    }

    [Theory]
    [InlineData(null, "True", 1, false, "SoundOff")]
    [InlineData(0, "True", 1, false, "SoundOff")]
    [InlineData(1, "False", 0, true, "SoundOn")]
    [InlineData(2, "False", 0, true, "SoundOn")]
    [InlineData(-5, "False", 0, true, "SoundOn")]
    public void The_sound_button_flips_the_switch_and_the_click_follows_the_new_setting(int? stored, string was, int after, bool click, string picture)
    {
        // The logged word is the setting before the press. A stored 2 reads as off, so the log
        // says False, 0 is stored and the click sounds because sound is now on.
        using var rig = new PopupRig(soundStored: stored);
        int mark = rig.Game.Log.Lines.Count;
        rig.Popup.SoundBtnClick();
        Assert.Equal(new[] { "sound == " + was }, rig.Game.LinesSince(mark));
        Assert.Equal(after, rig.Game.Prefs.GetInt("IsSoundOn"));
        Assert.Equal(click ? new[] { "btnClickSound" } : Array.Empty<string>(), rig.Game.Effects());
        Assert.Equal(picture, rig.SoundPicture);
        Assert.Equal("MusicOn", rig.MusicPicture);
        Assert.Empty(rig.Game.MusicCalls());
        // Asks for the key and not its value, because a wrongly written 0 would mean on just as a
        // missing key does.
        Assert.False(rig.Game.Prefs.HasKey("IsMusicOn"));
    }

    [Fact]
    public void Pressing_the_sound_button_twice_returns_to_on()
    {
        // The first press turns sound off silently and the second turns it on with a click, so two
        // presses leave a single click.
        using var rig = new PopupRig();
        rig.Popup.SoundBtnClick();
        rig.Popup.SoundBtnClick();
        Assert.Equal(0, rig.Game.Prefs.GetInt("IsSoundOn"));
        Assert.Equal("SoundOn", rig.SoundPicture);
        Assert.Equal(new[] { "sound == True", "sound == False" }, rig.Game.Log.Lines.Where(l => l.StartsWith("sound == ")));
        Assert.Equal(new[] { "btnClickSound" }, rig.Game.Effects());
    }

    [Theory]
    [InlineData(null, null, 1, true, "Stop", "MusicOff")]
    [InlineData(1, 0, 1, false, "Stop", "MusicOff")]
    [InlineData(0, 1, 0, true, "Play menuMusic", "MusicOn")]
    [InlineData(0, 2, 0, true, "Play menuMusic", "MusicOn")]
    [InlineData(1, 1, 0, false, "Play menuMusic", "MusicOn")]
    public void The_music_button_flips_the_switch_and_stops_or_starts_the_menu_music(int? sound, int? music, int after, bool click, string call, string picture)
    {
        // An expected "Stop" implies that music was on at the start. The same flag makes the rig
        // verify that the loop is playing, and the loop must end in the opposite state.
        bool wasOn = call == "Stop";
        using var rig = new PopupRig(soundStored: sound, musicStored: music, musicPlaying: wasOn);
        rig.Popup.MusicBtnClick();
        Assert.Equal(after, rig.Game.Prefs.GetInt("IsMusicOn"));
        Assert.Equal(new[] { call }, rig.Game.MusicCalls());
        Assert.Equal(!wasOn, rig.Service.audioLoop!.IsPlaying);
        // The click depends on the sound setting alone: with sound stored as 1 the music still
        // stops or starts, but silently.
        Assert.Equal(click ? new[] { "btnClickSound" } : Array.Empty<string>(), rig.Game.Effects());
        // The click comes first.
        if (click) Assert.Equal("btnClickSound", rig.Game.Audio.Events[0].Clip);
        Assert.Equal(picture, rig.MusicPicture);
        Assert.Equal(sound is null or 0 ? "SoundOn" : "SoundOff", rig.SoundPicture);
    }

    [Fact]
    public void Switching_the_music_off_and_on_again_restarts_the_menu_music()
    {
        // The two presses store 1 and then 0. Switching back on must start the loop again with the
        // same clip, not just change the picture.
        using var rig = new PopupRig(musicPlaying: true);
        rig.Popup.MusicBtnClick();
        rig.Popup.MusicBtnClick();
        Assert.Equal(new[] { "Stop", "Play menuMusic" }, rig.Game.MusicCalls());
        Assert.True(rig.Service.audioLoop!.IsPlaying);
        Assert.Equal("menuMusic", rig.Service.audioLoop.Clip!.Name);
        Assert.Equal(0, rig.Game.Prefs.GetInt("IsMusicOn"));
        Assert.Equal("MusicOn", rig.MusicPicture);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Close_clicks_as_the_sound_switch_says_and_hides_the_popup(int sound, bool click)
    {
        using var rig = new PopupRig(soundStored: sound);
        rig.Popup.CloseBtnClick();
        Assert.False(rig.Node.ActiveSelf);
        Assert.Equal(click ? new[] { "btnClickSound" } : Array.Empty<string>(), rig.Game.Effects());
    }

    [Fact]
    public void Reopening_shows_the_pictures_of_the_last_press_without_looking_at_the_store_again()
    {
        using var rig = new PopupRig();
        // Stores 1 for the music and shows "MusicOff", the picture that must survive closing and
        // reopening.
        rig.Popup.MusicBtnClick();
        rig.Popup.CloseBtnClick();
        rig.Game.Frame();
        // Changed behind the popup's back while it is closed.
        rig.Game.Prefs.SetInt("IsSoundOn", 1);
        // The store now disagrees with both pictures: sound is 1 under "SoundOn", and music is 0
        // under "MusicOff".
        rig.Game.Prefs.SetInt("IsMusicOn", 0);
        rig.Node.SetActive(true);
        // Gives the reopened popup a frame in which it could refresh; the pictures must still be
        // the old ones.
        rig.Game.Frame();
        Assert.Equal("SoundOn", rig.SoundPicture);
        Assert.Equal("MusicOff", rig.MusicPicture);
        // The next press reads the store afresh.
        rig.Popup.SoundBtnClick();
        // The press reads the stored 1 as off and flips it to 0, so "SoundOn" is now correct. The
        // music picture changes as well, so one press redraws both switches from the store.
        Assert.Equal("SoundOn", rig.SoundPicture);
        Assert.Equal("MusicOn", rig.MusicPicture);
        Assert.Equal(0, rig.Game.Prefs.GetInt("IsSoundOn"));
    }

    [Fact]
    public void A_popup_that_starts_hidden_finds_the_service_and_shows_its_pictures_when_first_opened()
    {
        using var rig = new PopupRig(soundStored: 1, hidden: true);
        Assert.False(rig.Popup.HasBegun);
        Assert.Equal("none", rig.SoundPicture);
        // Changed after the scene was built but before the popup first opens. "SoundOn" below then
        // shows that the store is read when the popup begins, not when it is created.
        rig.Game.Prefs.SetInt("IsSoundOn", 0);
        rig.Node.SetActive(true);
        rig.Game.Frame();
        Assert.Equal("SoundOn", rig.SoundPicture);
        Assert.Equal("MusicOn", rig.MusicPicture);
        rig.Popup.CloseBtnClick();
        // The click shows that a popup which began late still found the sound service.
        Assert.Equal(new[] { "btnClickSound" }, rig.Game.Effects());
    }

    [Fact]
    public void Without_a_sound_service_the_switches_and_pictures_still_change()
    {
        // With sound false the rig also skips its own MenuMusicPlay call, which would have no
        // service to run on.
        using var rig = new PopupRig(sound: false);
        Assert.Null(SoundController.instance_(rig.Game.Engine));
        rig.Popup.SoundBtnClick();
        rig.Popup.MusicBtnClick();
        Assert.Equal(1, rig.Game.Prefs.GetInt("IsSoundOn"));
        Assert.Equal(1, rig.Game.Prefs.GetInt("IsMusicOn"));
        Assert.Equal("SoundOff", rig.SoundPicture);
        Assert.Equal("MusicOff", rig.MusicPicture);
        rig.Popup.MusicBtnClick();
        Assert.Equal(0, rig.Game.Prefs.GetInt("IsMusicOn"));
        Assert.Equal("MusicOn", rig.MusicPicture);
        rig.Popup.CloseBtnClick();
        Assert.False(rig.Node.ActiveSelf);
        Assert.Empty(rig.Game.Audio.Events);
    }
}
