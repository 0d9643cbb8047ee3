using Xunit;

namespace Game.Tests.Menus;

/// <summary>
/// The time trial's circuit cards in the real main menu scene: every card shows its circuit's
/// name, a word to a line, and a locked one wears a small padlock in its corner, clear of the
/// name.
/// </summary>
public class TimeTrialCardsTests
{
    [Theory]
    [InlineData(0, "AZURE\nCOAST")]
    [InlineData(1, "RED\nCANYON")]
    [InlineData(2, "PINE\nRIDGE")]
    [InlineData(3, "NEON\nHARBOUR")]
    [InlineData(4, "HARVEST\nVALLEY")]
    public void A_card_shows_its_circuits_name_and_a_locked_one_keeps_it_in_sight(int circuit, string name)
    {
        // A fresh save: only the first circuit has a level open.
        using var rig = new MainMenuRig();
        rig.Press("TimeTrialButton");
        rig.Game.Frame();
        string card = "TimeTrialPanel/Circuit" + circuit;
        Assert.Equal(name, rig.Text(card + "/Name"));
        Assert.True(rig.Shown(card + "/Name"));
        Assert.Equal(circuit > 0, rig.Shown(card + "/Lock"));
        var cardRect = rig.At(card).Layout.Rect;
        var nameRect = rig.At(card + "/Name").Layout.Rect;
        // The name's box stays inside its card.
        Assert.InRange(nameRect.X, cardRect.X, cardRect.Right);
        Assert.InRange(nameRect.Right, cardRect.X, cardRect.Right);
        if (circuit == 0) return;

        var lockRect = rig.At(card + "/Lock").Layout.Rect;
        // The padlock sits in the card's top right corner, a small part of it, off the name's middle.
        Assert.InRange(lockRect.X, cardRect.X + cardRect.W / 2, cardRect.Right - lockRect.W);
        Assert.InRange(lockRect.Y, cardRect.Y, cardRect.Y + cardRect.H / 4);
        Assert.True(lockRect.W * lockRect.H < cardRect.W * cardRect.H / 10, "the padlock covers " + lockRect + " of the card " + cardRect);
        Assert.False(lockRect.Contains(nameRect.Center));
    }
}
