/*
 * Checks OverlayStack alone, with overlays that are nothing but a name and a layer. Each row is a
 * small script: a plus pushes the named overlay and a minus removes it. The resulting order, the
 * top one and the question of whether the interface takes input are then compared with what the
 * row expects.
 */
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Engine;

/// <summary>The overlay stack: what is on top, and who takes the clicks and keys while it is.</summary>
public class OverlayTests
{
    private sealed class Named : IOverlay
    {
        public Named(string name, OverlayLayer layer) { Name = name; Layer = layer; }
        public string Name { get; }
        public OverlayLayer Layer { get; }
    }

    // a and b are popups of the interface; x and y are drawn over it.
    private static readonly Dictionary<string, Named> Overlays = new()
    {
        ["a"] = new("a", OverlayLayer.Interface),
        ["b"] = new("b", OverlayLayer.Interface),
        ["x"] = new("x", OverlayLayer.Screen),
        ["y"] = new("y", OverlayLayer.Screen),
    };

    /// <summary>
    /// Layer comes before opening order: +x,+a gives a x, since x is on the Screen layer. Pushing a
    /// again in +a,+b,+a does not move it, and removing one that is not up does nothing. The
    /// interface takes input as long as no Screen overlay is up, however many popups are.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("+a", "a", true)]
    [InlineData("+a,+b", "a b", true)]
    [InlineData("+a,+b,-b", "a", true)]
    [InlineData("+a,+b,-a", "b", true)]
    [InlineData("+a,+b,+a", "a b", true)]
    [InlineData("+a,-a", "", true)]
    [InlineData("-a", "", true)]
    [InlineData("+x", "x", false)]
    [InlineData("+a,+x", "a x", false)]
    [InlineData("+x,+a", "a x", false)]
    [InlineData("+x,+a,-x", "a", true)]
    [InlineData("+x,+a,+b", "a b x", false)]
    [InlineData("+y,+x", "y x", false)]
    [InlineData("+x,+y", "x y", false)]
    [InlineData("+y,+x,-x", "y", false)]
    [InlineData("+a,+y,+b,+x", "a b y x", false)]
    public void Overlays_stack_in_the_order_they_opened_under_what_is_drawn_over_the_interface(
        string steps, string bottomToTop, bool interfaceTakesInput)
    {
        var stack = new OverlayStack();
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var o = Overlays[step[1..]];
            if (step[0] == '+') stack.Push(o);
            else stack.Remove(o);
        }
        Assert.Equal(bottomToTop, string.Join(" ", stack.BottomToTop.Select(o => ((Named)o).Name)));
        // The last name in the expected order is the top; an empty stack gives null, which the
        // checks on Top and AnyUp rely on.
        var top = bottomToTop.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        Assert.Equal(top, (stack.Top as Named)?.Name);
        Assert.Equal(top is not null, stack.AnyUp);
        if (top is not null) Assert.True(stack.IsOnTop(Overlays[top]));
        Assert.Equal(interfaceTakesInput, stack.InterfaceTakesInput);
    }
}
