using Game.Settings;
using Xunit;
using static Game.Tests.Settings.SettingsTexts;

namespace Game.Tests.Settings;

/// <summary>
/// Links and other things under the settings file's name or its temporary name: the game reads
/// through a link to a file, but never writes through one, and nothing there stops it saving.
/// </summary>
public sealed class SettingsPlaceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("apex-settings-place-").FullName;
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("apex-settings-elsewhere-").FullName;
    private readonly List<string> _log = new();

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private string PathOf => Path.Combine(_dir, SettingsFile.FileName);

    private string TempOf => PathOf + ".tmp";

    private SettingsFile Load() => SettingsFile.Load(PathOf, _log.Add);

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    public static TheoryData<string?, GameSettings, string[]> LinkedFiles() => new()
    {
        // what the link's target holds (null: there is none), the settings, the lines after "The settings file PATH is a link to TARGET"
        { null, new GameSettings(), [", which does not exist; every setting is at its default, and the settings are written to a real file in the link's place."] },
        { CustomText, Custom, ["; its settings are read and written to a real file in the link's place, leaving TARGET as it is."] },
        { CustomText.Replace("\"master\": 80", "\"master\": -5"), Custom with { MasterVolume = 100 },
          ["\0has audio.master = -5, which is not a whole number from 0 to 100; audio.master is 100 (the default).",
           "; its settings are read and written to a real file in the link's place, leaving TARGET as it is."] },
    };

    [Theory]
    [MemberData(nameof(LinkedFiles))]
    public void A_link_as_the_settings_file_is_said_once_and_a_real_file_takes_its_place(string? target, GameSettings used, string[] lines)
    {
        string other = Path.Combine(_elsewhere, "dotfiles-settings.json");
        if (target is not null) File.WriteAllText(other, target);
        File.CreateSymbolicLink(PathOf, other);

        var file = Load();
        Assert.Equal(used, file.Settings);
        // A line starting with \0 names the file alone, not the link.
        Assert.Equal(lines.Select(l => l[0] == '\0'
            ? "The settings file " + PathOf + " " + l[1..]
            : "The settings file " + PathOf + " is a link to " + other + l.Replace("TARGET", other)), _log);
        Assert.False(IsLink(PathOf));
        Assert.Equal(used, SettingsFile.Load(PathOf, _ => { }).Settings);

        // What the link pointed to is as it was (or still not there), through a change as well.
        file.Save(used with { Ghost = !used.Ghost });
        if (target is null) Assert.False(Path.Exists(other));
        else Assert.Equal(target, File.ReadAllText(other));
        Assert.Equal(used with { Ghost = !used.Ghost }, SettingsFile.Load(PathOf, _log.Add).Settings);
        Assert.Equal(lines.Length, _log.Count);
    }

    [Fact]
    public void A_link_to_a_folder_is_moved_aside_as_the_link_and_the_folder_is_left_alone()
    {
        string folder = Path.Combine(_elsewhere, "folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "keep.txt"), "mine");
        File.CreateSymbolicLink(PathOf, folder);

        Assert.Equal(new GameSettings(), Load().Settings);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.json.corrupt-*"));
        Assert.Equal(["The settings file " + PathOf + " is damaged (it is a folder, not a file) and was moved to " + aside + "; every setting is at its default."], _log);
        Assert.Equal(folder, new FileInfo(aside).LinkTarget);
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Equal(Default.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));
        Assert.False(IsLink(PathOf));
    }

    /// <summary>Makes what the row names at the temporary name, and a file and a folder elsewhere for links to point to.</summary>
    private void PutAtTemp(string what)
    {
        string file = Path.Combine(_elsewhere, "other.txt"), folder = Path.Combine(_elsewhere, "folder");
        File.WriteAllText(file, "not the settings");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "keep.txt"), "mine");
        switch (what)
        {
            case "file": File.WriteAllText(TempOf, "{ \"half"); break;
            case "folder": Directory.CreateDirectory(TempOf); File.WriteAllText(Path.Combine(TempOf, "keep.txt"), "mine"); break;
            case "link to a file": File.CreateSymbolicLink(TempOf, file); break;
            case "link to a folder": File.CreateSymbolicLink(TempOf, folder); break;
            case "dangling link": File.CreateSymbolicLink(TempOf, Path.Combine(_elsewhere, "nothing")); break;
            case "named pipe": Assert.Equal(0, mkfifo(TempOf, 0b110_100_100)); break;
            default: throw new ArgumentException(what, nameof(what));
        }
    }

    [Theory]
    [InlineData("file", false, false)]
    [InlineData("folder", false, true)]
    [InlineData("link to a file", false, false)]
    [InlineData("link to a folder", false, false)]
    [InlineData("dangling link", false, false)]
    [InlineData("named pipe", false, false)]
    [InlineData("file", true, false)]
    [InlineData("folder", true, true)]
    public void Whatever_stands_at_the_temporary_name_never_stops_a_save_nor_is_written_through(string what, bool firstStart, bool movedAside)
    {
        if (!firstStart) File.WriteAllText(PathOf, CustomText);
        PutAtTemp(what);

        var file = Load();
        if (!firstStart)
        {
            Assert.Empty(_log);
            Assert.True(file.Save(Custom with { MusicVolume = 5 }));
        }
        var expected = firstStart ? new GameSettings() : Custom with { MusicVolume = 5 };
        // every write has a temporary name of its own: a leftover under the old one is cleared (a
        // link as the link), and a folder there is moved aside like a damaged file, with one line
        if (movedAside)
        {
            var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.json.tmp.aside-*"));
            Assert.Equal(["The temporary file " + TempOf + " was a folder; it was moved to " + aside + "."], _log);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
            _log.Clear();
        }
        else Assert.Empty(_log);
        Assert.False(Path.Exists(TempOf) || IsLink(TempOf));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "settings.json.tmp-*"));

        // Nothing a link pointed to was touched, and the saves from here on say nothing.
        Assert.Equal("not the settings", File.ReadAllText(Path.Combine(_elsewhere, "other.txt")));
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(Path.Combine(_elsewhere, "folder")).Select(Path.GetFileName));
        Assert.Equal(expected, SettingsFile.Load(PathOf, _log.Add).Settings);
        Assert.True(file.Save(expected with { Rumble = !expected.Rumble }));
        Assert.Empty(_log);
        Assert.Equal(expected with { Rumble = !expected.Rumble }, SettingsFile.Load(PathOf, _log.Add).Settings);
    }
}
