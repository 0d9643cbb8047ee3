/*
 * Checks the two steps of handing work to a desktop program: AddressOpener decides which addresses
 * may go to xdg-open, and SystemProcessStarter finds programs on PATH and starts them. The address
 * tests use a recording starter, so nothing is launched and the exact file name and arguments can
 * be compared. The PATH test makes real files with Unix permissions in a temporary folder.
 */
using System.Diagnostics;
using MobileServices.Device;
using Platform.Tests.Storage;
using Xunit;

namespace MobileServices.Tests.Device;

/// <summary>Opening web addresses and finding the desktop's helper programs.</summary>
public class HelperProgramTests
{
    // ---- addresses ----

    [Theory]
    [InlineData("http://apexrivals.games/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://apexrivals.games/")]
    [InlineData("https://")]
    [InlineData("https:///no-host")]
    [InlineData("https://apex rivals.games/")]
    [InlineData("https://apexrivals.games/\n--help")]
    [InlineData(" https://apexrivals.games/")]
    [InlineData("--https://apexrivals.games/")]
    [InlineData("apexrivals.games")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_https_addresses_are_opened_and_a_refusal_is_one_clear_log_line(string? address)
    {
        // The handler is made available, so an address is refused for its own sake and not because
        // xdg-open is missing.
        var processes = new RecordingProcessStarter(AddressOpener.Handler);
        var log = new LogLines();
        Assert.False(new AddressOpener(processes, log.Add).Open(address));
        Assert.Empty(processes.Runs);
        string line = Assert.Single(log.Lines);
        Assert.Contains("only https:// web addresses are opened", line);
        // One of the addresses contains a line break, which must not split the log entry in two.
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData("https://apexrivals.games/legal/apex-rivals-studio/privacy")]
    [InlineData("https://play.apexrivals.games/store/search?q=%22Apex%20Rivals%20Studio%22&c=apps")]
    [InlineData("https://apexrivals.games/a;b&c|d$(e)`f`")]
    public void An_https_address_goes_to_xdg_open_as_one_argument_without_a_shell(string address)
    {
        var processes = new RecordingProcessStarter(AddressOpener.Handler);
        var log = new LogLines();
        Assert.True(new AddressOpener(processes, log.Add).Open(address));
        var run = Assert.Single(processes.Runs);
        Assert.Equal("/usr/bin/xdg-open", run.FileName);
        // The whole address is a single entry in the argument list and the raw argument string
        // stays empty, so spaces, quotes or shell signs in it are not split or interpreted.
        Assert.Equal(new[] { address }, run.Arguments);
        Assert.False(run.UseShellExecute);
        Assert.Equal("", run.RawArguments);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(false, "xdg-open was not found")]
    [InlineData(true, "xdg-open could not be started")]
    public void An_address_that_cannot_be_opened_is_named_in_the_log(bool handlerThere, string why)
    {
        // Two separate failures are covered: a starter that finds no handler, and one that finds
        // it but fails to start it. Both return false and log the address with their own reason.
        var processes = handlerThere ? new RecordingProcessStarter(AddressOpener.Handler) { FailStarts = true } : new RecordingProcessStarter();
        var log = new LogLines();
        Assert.False(new AddressOpener(processes, log.Add).Open("https://apexrivals.games/"));
        string line = Assert.Single(log.Lines);
        Assert.Contains("https://apexrivals.games/", line);
        Assert.Contains(why, line);
    }

    // ---- programs on PATH ----

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_program_is_found_only_as_an_executable_in_an_absolute_PATH_folder()
    {
        using var folder = new TempFolder();
        // Makes a folder holding one file called helper with the given permissions and returns the
        // folder, so that PATH entries differ only in what is being tested.
        string Bin(string name, UnixFileMode mode)
        {
            string dir = folder.Combine(name);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "helper");
            File.WriteAllText(file, "#!/bin/sh\n");
            File.SetUnixFileMode(file, mode);
            return dir;
        }
        const UnixFileMode Exec = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        string plain = Bin("plain", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string good = Bin("good", Exec);
        // Relative to where the tests run, so that it would be found if relative folders were searched.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, Bin("relative", Exec));
        Assert.False(Path.IsPathRooted(relative));
        // The only valid folder comes last. Finding its helper shows that the empty entry, the
        // relative folder and the file without execute permission were each passed over.
        string path = string.Join(Path.PathSeparator, "", relative, plain, good);
        var starter = new SystemProcessStarter(k => k == "PATH" ? path : null);

        Assert.Equal(Path.Combine(good, "helper"), starter.Find("helper"));
        Assert.Null(starter.Find("missing"));
        // Find takes bare names only: a name with a folder in it gives null, even when it is the
        // full path of the executable found above.
        Assert.Null(starter.Find(Path.Combine(relative, "helper")));
        Assert.Null(starter.Find(Path.Combine(good, "helper")));
        Assert.Null(starter.Find(""));
        // Without a PATH variable the search finds nothing and does not throw.
        Assert.Null(new SystemProcessStarter(_ => null).Find("helper"));
    }

    [Fact]
    public void Programs_start_without_a_shell_or_not_at_all()
    {
        var starter = new SystemProcessStarter();
        // Asking for a shell is a caller's mistake and throws, whereas a program that does not
        // exist is an ordinary failure and returns false.
        Assert.Throws<ArgumentException>(() => starter.Start(new ProcessStartInfo("/bin/true") { UseShellExecute = true }));
        Assert.False(starter.Start(new ProcessStartInfo("/nonexistent/notify-send") { UseShellExecute = false }));
    }
}
