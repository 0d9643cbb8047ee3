using Platform.Storage;
using Xunit;

namespace Game.Tests.Window;

/// <summary>The time trial's circuit cards as the real window draws them, with the real text face.</summary>
[Collection("window")]
public class TimeTrialCardsWindowTests
{
    /// <summary>White letters: what a circuit's name is written in on an open card.</summary>
    private static bool Letter((byte R, byte G, byte B) p) => Math.Min(p.R, Math.Min(p.G, p.B)) > 150;

    /// <summary>
    /// The white pixels of the names in the strips along the inner edges of the five cards (184 by
    /// 96, 200 apart, their tops 244 down a 1280×720 window), where no name may reach; null when
    /// there are none. The START button's orange tells that the panel is up.
    /// </summary>
    private static string? NamesInside(Png shot)
    {
        var start = shot.Mean(0.395, 0.80, 0.03, 0.03);
        if (!(start.R > 190 && start.B < 110)) return "no time trial panel: START " + start;
        var wrong = new List<string>();
        for (int c = 0; c < 5; c++)
        {
            int left = 640 + (c - 2) * 200 - 92, right = left + 184;
            int touching = 0;
            for (int y = 256; y < 330; y++)
                for (int d = 2; d < 16; d++)
                {
                    if (Letter(shot.Pixel(left + d, y))) touching++;
                    if (Letter(shot.Pixel(right - d, y))) touching++;
                }
            if (touching > 0) wrong.Add("card " + c + ": " + touching + " white pixels near its edges");
        }
        return wrong.Count == 0 ? null : string.Join("; ", wrong);
    }

    [Fact]
    public void Every_circuits_name_stays_inside_its_card()
    {
        var data = Directory.CreateTempSubdirectory("apex-trial-cards-");
        try
        {
            // A save with every level open, so that every card is open and its name white.
            var save = PrefsStore.Open(data.FullName, _ => { }, GameApp.SaveHeader);
            global::Game.Menus.Splash_Controller.Seed(save);
            save.SetInt("UnlockLevels", 19);

            using var game = RunningGame.OnFreshDisplay(data.FullName, "--scene", "MainMenu");
            game.WaitFor("Video: ");
            // TIME TRIAL, under PLAY on the main menu; the panel may take a frame or two.
            game.WaitForPicture(menu =>
            {
                var play = menu.Mean(0.37, 0.40, 0.05, 0.04);
                return play.R > 170 && play.B < 100 ? null : "main menu's PLAY " + play;
            });
            game.Click(640, 387);
            game.WaitForPicture(NamesInside);
        }
        finally { data.Delete(recursive: true); }
    }
}
