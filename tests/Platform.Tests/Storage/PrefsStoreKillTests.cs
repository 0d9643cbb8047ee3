using System.Diagnostics;
using System.Text;
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// A child process (tests/PrefsProbe, built through the project reference) writes and is
/// then killed with SIGKILL; whatever it reported as written must be readable afterwards.
/// </summary>
public class PrefsStoreKillTests
{
    // Only a guard against a hung child; nothing here is measured.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private sealed class Probe : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _stderr = new();

        public Probe(string folder, string mode)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "PrefsProbe.dll");
            Assert.True(File.Exists(dll), $"{dll} was not built next to the tests");
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(dll);
            start.ArgumentList.Add(folder);
            start.ArgumentList.Add(mode);
            _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the probe");
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
            _process.BeginErrorReadLine();
        }

        public string Errors
        {
            get { lock (_stderr) return _stderr.ToString(); }
        }

        public string? ReadLine()
        {
            var read = _process.StandardOutput.ReadLineAsync();
            Assert.True(read.Wait(Patience), "the probe printed nothing; stderr: " + Errors);
            return read.Result;
        }

        /// <summary>SIGKILL; returns whatever the probe printed that was not read yet.</summary>
        public List<string> KillAndDrain()
        {
            Assert.False(_process.HasExited, "the probe exited by itself; stderr: " + Errors);
            _process.Kill(entireProcessTree: true);
            Assert.True(_process.WaitForExit(Patience));
            var rest = new List<string>();
            while (ReadLine() is { } line) rest.Add(line);
            return rest;
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }

        private static string DotnetHost()
        {
            // The test host itself normally runs under the dotnet muxer.
            string? self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            return "dotnet";
        }
    }

    [Fact]
    public void Values_written_before_a_kill_are_there_afterwards()
    {
        using var folder = new TempFolder();
        using (var probe = new Probe(folder.Path, "once"))
        {
            Assert.Equal("written", probe.ReadLine());
            probe.KillAndDrain();
        }

        var log = new LogLines();
        var store = PrefsStore.Open(folder.Path, log.Add);

        Assert.Empty(log.Lines);
        Assert.Equal(81_902, store.GetInt("best lap ms"));
        Assert.Equal(BitConverter.SingleToUInt32Bits(0.35f), BitConverter.SingleToUInt32Bits(store.GetFloat("music volume")));
    }

    [Fact]
    public void Kill_in_the_middle_of_a_stream_of_writes_leaves_a_good_file()
    {
        using var folder = new TempFolder();
        int lastReported;
        using (var probe = new Probe(folder.Path, "count"))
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
        var store = PrefsStore.Open(folder.Path, log.Add);

        Assert.Empty(log.Lines); // neither the file nor the move-aside path was needed
        int counter = store.GetInt("counter", -1);
        Assert.InRange(counter, lastReported, lastReported + 1);
    }
}
