using System.Diagnostics;
using System.Text;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>tests/PrefsProbe as a child process (built next to the tests through the project reference).</summary>
internal sealed class ProbeProcess : IDisposable
{
    // Only a guard against a hung child; nothing here is measured.
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly StringBuilder _stderr = new();

    public ProbeProcess(string folder, string mode)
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

    public int Id => _process.Id;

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

    /// <summary>Waits for the probe to end by itself; returns its exit status.</summary>
    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(Patience), "the probe did not exit; stderr: " + Errors);
        _process.WaitForExit(); // the end of its output too
        return _process.ExitCode;
    }

    /// <summary>SIGKILL to the probe alone (children it started live on); returns what it printed that was not read yet.</summary>
    public List<string> KillAndDrain(bool entireTree = true)
    {
        Assert.False(_process.HasExited, "the probe exited by itself; stderr: " + Errors);
        _process.Kill(entireTree);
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
