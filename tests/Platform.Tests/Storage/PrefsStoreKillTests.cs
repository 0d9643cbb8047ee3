using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// A child process (tests/PrefsProbe, built through the project reference) writes and is
/// then killed with SIGKILL; whatever it reported as written must be readable afterwards.
/// </summary>
public class PrefsStoreKillTests
{
    [Fact]
    public void Values_written_before_a_kill_are_there_afterwards()
    {
        using var folder = new TempFolder();
        using (var probe = new ProbeProcess(folder.Path, "once"))
        {
            Assert.Equal("written", probe.ReadLine());
            probe.KillAndDrain();
        }

        var log = new LogLines();
        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        Assert.Empty(log.Lines);
        Assert.Equal(81_902, store.GetInt("best lap ms"));
        Assert.Equal(BitConverter.SingleToUInt32Bits(0.35f), BitConverter.SingleToUInt32Bits(store.GetFloat("music volume")));
    }

    [Fact]
    public void Kill_in_the_middle_of_a_stream_of_writes_leaves_a_good_file()
    {
        using var folder = new TempFolder();
        int lastReported;
        using (var probe = new ProbeProcess(folder.Path, "count"))
        {
            string? line;
            do line = probe.ReadLine();
            while (line is not null && line != "wrote 30");
            Assert.Equal("wrote 30", line);

            // The kill lands somewhere inside a later write.
            lastReported = probe.KillAndDrain()
                .Where(l => l.StartsWith("wrote ", StringComparison.Ordinal))
                .Select(l => int.Parse(l["wrote ".Length..]))
                .DefaultIfEmpty(30)
                .Max();
        }

        var log = new LogLines();
        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        Assert.Empty(log.Lines); // neither the file nor the move-aside path was needed
        int counter = store.GetInt("counter", -1);
        Assert.InRange(counter, lastReported, lastReported + 1);
    }
}
