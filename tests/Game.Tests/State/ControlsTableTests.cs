/*
 * Checks the controls table, written out as text rows by Controls.TableRows, against three things:
 * the README, the list of known actions and literal rows. The bindings come from
 * Controls.Defaults, and one test pins those defaults key by key, so changing a default binding
 * means changing both the README and these expectations. Readme finds the file on disk, so the
 * tests need to run from somewhere below the repository folder.
 */
using Game.State;
using Platform.Input;
using Xunit;

namespace Game.Tests.State;

public class ControlsTableTests
{
    private static string Readme()
    {
        // Climbs from the test's output folder towards the drive root; Parent is null at the root,
        // which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            // A README alone is not enough: the solution file must lie beside it, so a README in a
            // nested folder is passed over.
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "ApexRivals.slnx"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_table_is_the_default_bindings()
    {
        var readme = Readme().ReplaceLineEndings("\n").Split('\n');
        // Each row must equal a whole README line, so even a changed space fails. Extra README
        // lines go unnoticed.
        foreach (var row in Controls.TableRows(Controls.Defaults())) Assert.Contains(row, readme);
    }

    [Fact]
    public void The_table_speaks_of_every_action_once()
    {
        var actions = Controls.Defaults().Actions.ToList();
        // Sorting both sides ignores order but keeps duplicates, so an action listed twice fails
        // just as a missing one does.
        Assert.Equal(actions.OrderBy(a => a), Controls.TableActions.OrderBy(a => a));
    }

    [Fact]
    public void A_row_is_written_from_the_keys_and_buttons()
    {
        var rows = Controls.TableRows(Controls.Defaults()).ToList();
        Assert.Contains("| Up or W / gamepad A, right trigger | accelerate (the pedal is held for you from the start) |", rows);
        Assert.Contains("| Left or A, Right or D / left stick | steer left, steer right |", rows);
        Assert.Contains("| Esc or P / gamepad Start | pause and resume a race (the race also pauses when the window loses focus) |", rows);

        var moved = Controls.Defaults();
        // Rebinding replaces the old entry: the row expected below has only 5 and d-pad down, with
        // no trace of the default R and Back.
        moved.RebindKey(Controls.ResetCar, Key.D5);
        moved.RebindPad(Controls.ResetCar, PadButton.DpadDown);
        Assert.Contains("| 5 / gamepad d-pad down | in a race: put the car back on the road where it last drove, facing the right way |",
            Controls.TableRows(moved));
    }

    [Fact]
    public void The_default_bindings_are_the_games_keys()
    {
        var b = Controls.Defaults();
        Assert.Equal([Key.Up, Key.W], b.KeysOf(Controls.Accelerate));
        Assert.Equal([Key.Down, Key.S], b.KeysOf(Controls.Brake));
        Assert.Equal([Key.Left, Key.A], b.KeysOf(Controls.SteerLeft));
        Assert.Equal([Key.Right, Key.D], b.KeysOf(Controls.SteerRight));
        Assert.Equal([Key.Escape, Key.P], b.KeysOf(Controls.Pause));
        Assert.Equal([Key.C], b.KeysOf(Controls.Camera));
        Assert.Equal([Key.R], b.KeysOf(Controls.ResetCar));
        Assert.Equal([Key.Escape, Key.Backspace], b.KeysOf(Controls.MenuBack));
        Assert.Equal([Key.Enter, Key.KeypadEnter], b.KeysOf(Controls.MenuPress));
        Assert.Equal([PadButton.Back], b.PadOf(Controls.ResetCar));
        Assert.Equal([PadButton.Start], b.PadOf(Controls.Pause));
        Assert.Equal([PadButton.Y], b.PadOf(Controls.Camera));
        Assert.Equal([PadButton.LeftShoulder], b.PadOf(Controls.GaragePrevious));
        Assert.Equal(1f, b.SteeringSensitivity);
        Assert.Equal(0.12f, b.DeadZone);
    }
}
