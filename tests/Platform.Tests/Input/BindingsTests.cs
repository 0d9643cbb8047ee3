/*
 * Checks how key and pad bindings are changed, stored and read, and how a capture picks up the
 * next input. Nearly all the binding tests start from the four actions that Make defines, so their
 * expected arrays rest on that table and list keys in slot order. Conflicts are settled within a
 * group: "Drive" holds three actions, while "Menu" shares the Up key with it. Stored bindings go
 * out through ToData and come back through Load, which repairs bad entries. Reading and capture
 * tests feed a ScriptedInput to IsDown, IsPressed or Poll, so no real device is needed.
 */
using Platform.Backends.Headless;
using Platform.Input;
using Xunit;

namespace Platform.Tests.Input;

public class BindingsTests
{
    // a small game of its own: two driving actions, one race action, and a menu that shares the arrows
    private static Bindings Make()
    {
        var b = new Bindings();
        // Go, Stop and Horn all sit in the group "Drive", which is why Horn can take a key from Go
        // or Stop in the swap tests. Array order is slot order: Up is slot 0 of Go and W is slot
        // 1.
        b.Define("Go", "Drive", [Key.Up, Key.W], [PadButton.A]);
        b.Define("Stop", "Drive", [Key.Down, Key.S], [PadButton.B]);
        b.Define("Horn", "Drive", [Key.H], [PadButton.Y]);
        // Up is also slot 0 of Go. That is no conflict, because the groups differ.
        b.Define("MenuUp", "Menu", [Key.Up], [PadButton.DpadUp]);
        return b;
    }

    [Fact]
    public void A_free_key_is_bound_in_place_of_the_old_one()
    {
        var b = Make();
        Assert.Equal(new RebindResult(RebindOutcome.Bound), b.RebindKey("Go", Key.I));
        Assert.Equal([Key.I, Key.W], b.KeysOf("Go"));
    }

    [Fact]
    public void A_key_past_the_last_place_is_added()
    {
        var b = Make();
        // Horn has one key, so slot 5 lies past the end. J lands at index 1, with no empty places
        // left between.
        Assert.Equal(RebindOutcome.Bound, b.RebindKey("Horn", Key.J, slot: 5).Outcome);
        Assert.Equal([Key.H, Key.J], b.KeysOf("Horn"));
    }

    /// <summary>
    /// First row traced: Go is [Up, W] and Stop is [Down, S]. Go takes S into slot 0, and the Up it
    /// gives up goes to the slot where Stop had S, so Stop becomes [Down, Up]. In the last row Horn
    /// has nothing in slot 1 to give back, so Go loses Up and W closes up to slot 0.
    /// </summary>
    [Theory]
    // the taker's key in that place goes to the action that held the new one
    [InlineData("Go", 0, Key.S, "Stop", new[] { Key.S, Key.W }, new[] { Key.Down, Key.Up })]
    [InlineData("Go", 1, Key.Down, "Stop", new[] { Key.Up, Key.Down }, new[] { Key.W, Key.S })]
    [InlineData("Horn", 0, Key.W, "Go", new[] { Key.W }, new[] { Key.Up, Key.H })]
    // nothing in the taker's place to give back: the holder just loses the key
    [InlineData("Horn", 1, Key.Up, "Go", new[] { Key.H, Key.Up }, new[] { Key.W })]
    public void A_key_held_elsewhere_in_the_group_swaps(string action, int slot, Key key, string holder, Key[] mine, Key[] theirs)
    {
        var b = Make();
        Assert.Equal(new RebindResult(RebindOutcome.Swapped, holder), b.RebindKey(action, key, slot));
        Assert.Equal(mine, b.KeysOf(action));
        Assert.Equal(theirs, b.KeysOf(holder));
    }

    [Fact]
    public void Esc_given_up_in_a_swap_is_not_handed_to_the_other_action()
    {
        var b = new Bindings();
        b.Define("Pause", "Drive", [Key.Escape, Key.P], []);
        b.Define("Look", "Drive", [Key.C], []);
        // By the usual swap Look would receive Escape in place of C. It gets nothing and ends with
        // no keys, yet the outcome is still Swapped because Look lost its key.
        Assert.Equal(new RebindResult(RebindOutcome.Swapped, "Look"), b.RebindKey("Pause", Key.C));
        Assert.Equal([Key.C, Key.P], b.KeysOf("Pause"));
        Assert.Empty(b.KeysOf("Look"));
    }

    [Fact]
    public void No_key_is_ever_bound_twice_in_a_group()
    {
        var b = Make();
        // Go takes S and Stop gets Up, then Horn takes Down into its empty slot 1, leaving Stop
        // with [Up]. Stop then takes H and hands Up to Horn. The end is Go [S, W], Stop [H], Horn
        // [Up, Down]: five keys, all different.
        b.RebindKey("Go", Key.S);
        b.RebindKey("Horn", Key.Down, 1);
        b.RebindKey("Stop", Key.H);
        var all = new[] { "Go", "Stop", "Horn" }.SelectMany(a => b.KeysOf(a)).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Equal("Horn", b.KeyHolder("Drive", Key.Down));
    }

    [Fact]
    public void Another_group_may_share_a_key_and_is_left_alone()
    {
        var b = Make();
        // W belongs to Go, but in another group, so the outcome is Bound and not Swapped.
        Assert.Equal(RebindOutcome.Bound, b.RebindKey("MenuUp", Key.W).Outcome);
        Assert.Equal([Key.Up, Key.W], b.KeysOf("Go"));
        Assert.Equal([Key.W], b.KeysOf("MenuUp"));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F11)]
    [InlineData(Key.F2)]
    [InlineData(Key.PrintScreen)]
    [InlineData(Key.None)]
    public void The_programs_own_keys_are_refused(Key key)
    {
        var b = Make();
        Assert.Equal(RebindOutcome.Refused, b.RebindKey("Go", key).Outcome);
        // A refusal has to leave the old keys as they were, not just report the outcome.
        Assert.Equal([Key.Up, Key.W], b.KeysOf("Go"));
    }

    /// <summary>
    /// Putting W in slot 0 makes the two keys trade places instead of doubling W or dropping Up.
    /// The outcome is Unchanged even when the order changes, because the action still has the same
    /// set of keys.
    /// </summary>
    [Theory]
    [InlineData(0, Key.Up, new[] { Key.Up, Key.W })]
    [InlineData(0, Key.W, new[] { Key.W, Key.Up })]
    [InlineData(1, Key.Up, new[] { Key.W, Key.Up })]
    public void A_key_the_action_has_already_moves_within_it(int slot, Key key, Key[] expected)
    {
        var b = Make();
        Assert.Equal(RebindOutcome.Unchanged, b.RebindKey("Go", key, slot).Outcome);
        Assert.Equal(expected, b.KeysOf("Go"));
    }

    [Fact]
    public void Pad_buttons_swap_like_keys_and_apart_from_them()
    {
        var b = Make();
        Assert.Equal(new RebindResult(RebindOutcome.Swapped, "Stop"), b.RebindPad("Go", PadButton.B));
        Assert.Equal([PadButton.B], b.PadOf("Go"));
        Assert.Equal([PadButton.A], b.PadOf("Stop"));
        // The pad swap must not touch the key lists, though both belong to the same two actions.
        Assert.Equal([Key.Up, Key.W], b.KeysOf("Go"));
    }

    [Fact]
    public void Reset_to_defaults_brings_back_every_key_button_and_value()
    {
        var b = Make();
        b.RebindKey("Go", Key.S);
        // Horn's new A comes from Go, which receives Y in exchange. The reset therefore has to
        // restore the pad buttons of both actions, not only the one that was rebound.
        b.RebindPad("Horn", PadButton.A);
        b.UnbindKey("Horn", Key.H);
        b.SteeringSensitivity = 2f;
        b.DeadZone = 0.3f;
        b.ResetToDefaults();
        Assert.Equal([Key.Up, Key.W], b.KeysOf("Go"));
        Assert.Equal([Key.Down, Key.S], b.KeysOf("Stop"));
        Assert.Equal([Key.H], b.KeysOf("Horn"));
        Assert.Equal([PadButton.A], b.PadOf("Go"));
        Assert.Equal([PadButton.Y], b.PadOf("Horn"));
        Assert.Equal(1f, b.SteeringSensitivity);
        Assert.Equal(0.12f, b.DeadZone);
    }

    [Fact]
    public void The_plain_form_holds_names_and_comes_back_the_same()
    {
        var b = Make();
        b.RebindKey("Go", Key.I);
        b.RebindPad("Horn", PadButton.X);
        b.SteeringSensitivity = 1.5f;
        b.DeadZone = 0.2f;
        var data = b.ToData();
        Assert.Equal(["I", "W"], data.Keys["Go"]);
        Assert.Equal(["X"], data.Pad["Horn"]);

        // Load fills bindings whose actions are already defined, so the second set is built by
        // Make too. The values 1.5 and 0.2 come back exactly as stored.
        var back = Make();
        back.Load(data);
        Assert.Equal([Key.I, Key.W], back.KeysOf("Go"));
        Assert.Equal([PadButton.X], back.PadOf("Horn"));
        Assert.Equal(1.5f, back.SteeringSensitivity);
        Assert.Equal(0.2f, back.DeadZone);
    }

    [Fact]
    public void A_damaged_plain_form_keeps_what_it_can_and_never_doubles_a_key()
    {
        // Each entry is broken in its own way: an unknown key name, a key doubled within one
        // action, a key another action has already taken, a key that may not be bound, and an
        // action that is not defined.
        var data = new BindingsData
        {
            Keys = new()
            {
                ["Go"] = ["Nonsense", "Q", "Q"],
                ["Stop"] = ["Q", "F11", "Escape"],
                ["Gone"] = ["Z"],
            },
            SteeringSensitivity = float.NaN,
            DeadZone = 5f,
        };
        var b = Make();
        b.Load(data);
        Assert.Equal([Key.Q], b.KeysOf("Go"));
        // Q went to Go first and F11 is refused, which leaves Escape. Load accepts Escape here
        // although RebindKey refuses it.
        Assert.Equal([Key.Escape], b.KeysOf("Stop"));
        Assert.Equal([Key.H], b.KeysOf("Horn")); // not in the file: the default
        Assert.Equal([PadButton.A], b.PadOf("Go"));
        // NaN falls back to the default of 1, while the dead zone of 5 is brought down to its
        // upper limit of 0.9.
        Assert.Equal(1f, b.SteeringSensitivity);
        Assert.Equal(0.9f, b.DeadZone);
    }

    [Fact]
    public void A_default_the_file_gave_away_is_not_kept_as_a_double()
    {
        var b = Make();
        // Go is missing from the data, so it falls back to its default [Up, W]. The W that the
        // data gives to Horn is then left out, as stored keys win over defaults.
        b.Load(new BindingsData { Keys = new() { ["Horn"] = ["W"] } });
        Assert.Equal([Key.W], b.KeysOf("Horn"));
        Assert.Equal([Key.Up], b.KeysOf("Go"));
    }

    [Fact]
    public void Bound_keys_and_buttons_are_read()
    {
        var b = Make();
        b.RebindKey("Go", Key.I);
        var input = new ScriptedInput();
        // Up stays pressed for the whole test. It no longer works Go after the rebind but still
        // works MenuUp, whose own binding is untouched.
        input.Press(Key.Up);
        Assert.False(b.IsDown(input, "Go"));
        input.Press(Key.I);
        Assert.True(b.IsDown(input, "Go"));
        Assert.True(b.IsPressed(input, "Go"));
        Assert.True(b.IsDown(input, "MenuUp"));

        // The button is pressed before the pad is available, and the same press counts as soon as
        // IsGamepadAvailable is set.
        input.PressPad(PadButton.B);
        Assert.False(b.IsDown(input, "Stop")); // no pad plugged in
        input.IsGamepadAvailable = true;
        Assert.True(b.IsDown(input, "Stop"));
    }

    [Fact]
    public void Capture_takes_the_next_key()
    {
        var input = new ScriptedInput();
        var c = new KeyCapture();
        Assert.Equal(CaptureState.Idle, c.Poll(input));
        c.StartKey();
        Assert.Equal(CaptureState.Waiting, c.Poll(input));
        input.Press(Key.K);
        Assert.Equal(CaptureState.Captured, c.Poll(input));
        Assert.Equal(Key.K, c.Key);
    }

    [Fact]
    public void Capture_is_cancelled_by_esc_for_keys_and_for_the_pad()
    {
        var input = new ScriptedInput();
        // One press of Escape serves both captures, as the scripted input still reports it at the
        // second Poll. The pad capture is thus cancelled from the keyboard.
        input.Press(Key.Escape);
        var c = new KeyCapture();
        c.StartKey();
        Assert.Equal(CaptureState.Cancelled, c.Poll(input));
        c.StartPad();
        Assert.Equal(CaptureState.Cancelled, c.Poll(input));
    }

    [Fact]
    public void Pad_capture_takes_the_next_button_and_not_a_key()
    {
        var input = new ScriptedInput();
        var c = new KeyCapture();
        c.StartPad();
        // K is still pressed when Back arrives, so the capture must pass over it both times.
        input.Press(Key.K);
        Assert.Equal(CaptureState.Waiting, c.Poll(input));
        input.PressPad(PadButton.Back);
        Assert.Equal(CaptureState.Captured, c.Poll(input));
        Assert.Equal(PadButton.Back, c.Button);
    }
}
