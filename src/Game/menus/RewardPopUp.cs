using Game.Services;
using Game.State;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>
/// The main menu's answer to WATCH A VIDEO: once the ad manager has paid a watched video's
/// reward, a popup says what was added ("+10 coins"); a video closed before its end gets a
/// popup saying that nothing was earned. Answers given before the menu began are not shown.
/// </summary>
public sealed class RewardPopUp : Component
{
    public required SceneNode panel;
    public required TextWidget titleText;
    public required SceneNode amountRow;
    public required ImageWidget amountIcon;
    public required TextWidget amountText;
    public required TextWidget noteText;
    public required Sprite coinIcon;
    public required Sprite cashIcon;
    public Rgba coinColour = Rgba.White;
    public Rgba cashColour = Rgba.White;
    public Rgba earnedTitleColour = Rgba.White;
    public Rgba nothingTitleColour = Rgba.White;

    /// <summary>Where the note's top sits under the amount, and without one (nothing earned).</summary>
    public required float noteTop;
    public required float noteTopAlone;

    public const string EarnedTitle = "REWARD EARNED";
    public const string NothingTitle = "NO REWARD";
    public const string NothingNote = "The video was closed before its end,\nso nothing was earned.";

    private RewardAnswer? _told;
    private SoundController? _sound;

    public bool IsOpen => panel.ActiveInHierarchy;

    protected override void OnBegin()
    {
        _told = AdsScript.instance(Engine)?.LastAnswer;
        _sound = Find<SoundController>();
    }

    protected override void OnFrame()
    {
        var answer = AdsScript.instance(Engine)?.LastAnswer;
        if (answer is null || ReferenceEquals(answer, _told)) return;
        _told = answer;
        Tell(answer);
    }

    /// <summary>Opens the popup with what a video came to.</summary>
    public void Tell(RewardAnswer answer)
    {
        bool coins = answer.BalanceKey == StoreKeys.TotalCoins;
        string unit = coins ? "coins" : "cash";
        titleText.Text = answer.Earned ? EarnedTitle : NothingTitle;
        titleText.Color = answer.Earned ? earnedTitleColour : nothingTitleColour;
        amountRow.SetActive(answer.Earned);
        amountIcon.Sprite = coins ? coinIcon : cashIcon;
        amountText.Text = answer.Earned ? "+" + Amounts.Of(answer.Added) + " " + (coins && answer.Added == 1 ? "coin" : unit) : "";
        amountText.Color = coins ? coinColour : cashColour;
        var at = noteText.Node.Layout.Position;
        noteText.Node.Layout.Position = at with { Y = answer.Earned ? noteTop : noteTopAlone };
        noteText.Text = !answer.Earned ? NothingNote
            : answer.BalanceFull ? (coins ? "Your coins are full." : "Your cash is full.") : "Added to your " + unit + ".";
        panel.SetActive(true);
    }

    /// <summary>The popup's OK button.</summary>
    public void Close()
    {
        _sound?.ButtonClickPlay();
        panel.SetActive(false);
    }
}
