/*
 * Checks when the settings file gets written and that a reader never finds it half done. Start
 * loads the file and puts a service on top of it, so calling it twice stands for two games sharing
 * one folder. Whether a write took place is told by the file's inode, which is compared before and
 * after a step. Log lines from the loads and the services gather in one queue, and tests expect it
 * to stay empty.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Game.Settings;
using Platform.Input;
using Xunit;
using static Game.Tests.Settings.SettingsTexts;

namespace Game.Tests.Settings;

/// <summary>Who writes the settings file, and how often: two games on one folder, and a first start.</summary>
public sealed class SettingsWritersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts in an empty folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("apex-settings-writers-").FullName;
    /// <summary>
    /// Both services log here from different threads in the two-games test, so the queue has to be
    /// a concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf => Path.Combine(_dir, SettingsFile.FileName);

    /// <summary>
    /// Loads anew on each call, so two services share the file on disk but not the loaded object.
    /// On an empty folder the load itself writes the defaults.
    /// </summary>
    private SettingsService Start()
    {
        var file = SettingsFile.Load(PathOf, _log.Enqueue);
        return new SettingsService(file, file.Settings, new Bindings(), _log.Enqueue);
    }

    /// <summary>The file's inode: a write that replaces the file gives it a new one.</summary>
    private string Inode()
    {
        // Needs a stat command that knows --format, as GNU's does. The output is read to its end
        // before the wait, because a child blocked on a full pipe would never exit.
        var stat = Process.Start(new ProcessStartInfo("stat", ["--format=%i", PathOf]) { RedirectStandardOutput = true })!;
        string inode = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        Assert.Equal(0, stat.ExitCode);
        return inode;
    }

    /// <summary>
    /// Two threads change different entries while a third keeps parsing the file. Replacing the
    /// file in one step is what lets this pass: writing in place would let the reader catch an
    /// empty or cut-off text.
    /// </summary>
    [Fact]
    public async Task Two_games_on_one_settings_folder_both_keep_saving_and_the_file_is_always_whole()
    {
        var first = Start();
        var second = Start();
        var broken = new ConcurrentQueue<string>();
        using var done = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(PathOf));
                    // Valid JSON is not enough, so an entry that neither writer touches is checked
                    // as well: Brake has two keys by default.
                    if (doc.RootElement.GetProperty("controls").GetProperty("keys").GetProperty("Brake").GetArrayLength() != 2)
                        broken.Enqueue("Brake has lost its keys: " + doc.RootElement.GetRawText());
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or IOException)
                {
                    // Problems are queued, not thrown, so the reader goes on to the end and the
                    // test reports them together.
                    broken.Enqueue(e.Message);
                }
            }
        });
        // The values run 1 to 99, then 0, then 1 again, so each change differs from the one before
        // it and none is a repeat of the current value.
        const int Changes = 300;
        var writers = new[]
        {
            Task.Run(() => { for (int i = 1; i <= Changes; i++) first.Change(s => s with { MusicVolume = i % 100 }); }),
            Task.Run(() => { for (int i = 1; i <= Changes; i++) second.Change(s => s with { EffectsVolume = i % 100 }); }),
        };
        await Task.WhenAll(writers);
        // The reader is stopped after both writers are through, so it covers the whole time of
        // writing. It is awaited before its findings are judged.
        await done.CancelAsync();
        await reader;

        Assert.Empty(broken);
        Assert.Empty(_log);
        // Each still saves, and the last change written is what the file holds.
        first.Change(s => s with { MusicVolume = 7 });
        Assert.Equal("7", OnDisk(PathOf, "audio.music"));
        second.Change(s => s with { EffectsVolume = 9 });
        Assert.Equal("9", OnDisk(PathOf, "audio.effects"));
        Assert.Empty(_log);
        // The settings file has to be the sole entry left, so a temporary file forgotten by a save
        // would fail here.
        Assert.Equal([PathOf], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void The_first_start_writes_the_whole_file_once_controls_and_all()
    {
        var file = SettingsFile.Load(PathOf, _log.Enqueue);
        string written = Inode();
        // The raw string takes its line ends from the source file, which may be checked out with
        // CRLF, so they are made "\n" before the comparison.
        Assert.Equal(Default.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));

        // The running game takes the file as it is: nothing is written again until a change.
        var service = new SettingsService(file, file.Settings, new Bindings(), _log.Enqueue);
        Assert.Equal(written, Inode());
        Assert.Equal([Key.C], service.Bindings.KeysOf(Game.State.Controls.Camera));
        Assert.Empty(_log);
    }

    /// <summary>
    /// CustomText is laid out differently from what the game writes, so a needless save would show
    /// in the text as well as in the inode.
    /// </summary>
    [Fact]
    public void A_file_read_as_it_stands_is_not_written_at_start()
    {
        File.WriteAllText(PathOf, CustomText);
        string written = Inode();
        var service = Start();
        Assert.Equal(Custom, service.Current);
        Assert.Equal(written, Inode());
        Assert.Equal(CustomText, File.ReadAllText(PathOf));
    }
}
