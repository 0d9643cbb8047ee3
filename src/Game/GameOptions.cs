using System.Globalization;
using Game.Settings;

namespace Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public bool Help;
    public bool Version;
    public string? DataDir;
    /// <summary>--write-icons: the folder to write the icon theme's files into, then exit.</summary>
    public string? IconsTo;
    /// <summary>
    /// The size used when --windowed is absent; the limits in TryParseSize apply to a size given
    /// there.
    /// </summary>
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    /// <summary>--windowed was given: the window size of this run is the one on the command line.</summary>
    public bool Windowed;
    public bool Mute;
    public string? Scene;
    /// <summary>
    /// Null when the option is absent, so that 0 stays a valid number of seconds.
    /// </summary>
    public double? QuitAfter;
    public bool Timings;
    public bool Autopilot;
    public bool Dev;
    public bool Verbose;
    /// <summary>
    /// Holds the times as given, in any order and with repeats; Program sorts them before it queues
    /// the screenshots.
    /// </summary>
    public readonly List<double> ShotAt = new();

    // What a game in a window does with its content, not on the command line (tests and tools
    // that build every circuit leave them off): only the circuit in play is kept, and the first
    // circuit's load starts compiling the race's code on a worker.
    public bool KeepOneCircuit = true;
    public bool CompileAhead = true;

    /// <summary>The program's own name, the one the help gives when the game was not started through its launcher.</summary>
    public const string DefaultCommand = "ApexRivals";

    /// <summary>
    /// Set by the installed launcher to the name it was started by (apex-rivals, or a link's
    /// name), so that the help names the command the player typed.
    /// </summary>
    public const string CommandVariable = "APEX_RIVALS_COMMAND";

    /// <summary>The help, naming the program by its own name.</summary>
    public static string Usage => UsageFor(DefaultCommand);

    /// <summary>The help, naming the program as it was started.</summary>
    public static string UsageFor(string command) => "Usage: " + command + UsageBody;

    /// <summary>
    /// The name the game was started by, as its launcher passed it on: the last part of a path,
    /// of letters, digits and . _ + - only, and short. Anything else (a name that could carry a
    /// terminal's control codes, say) gives the program's own name: the name is only printed.
    /// </summary>
    public static string CommandName(Func<string, string?> env)
    {
        var given = env(CommandVariable);
        if (string.IsNullOrEmpty(given)) return DefaultCommand;
        var name = given[(given.LastIndexOf('/') + 1)..];
        if (name.Length is 0 or > 64 || name is "." or "..") return DefaultCommand;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '+' or '-')) return DefaultCommand;
        return name;
    }

    private const string UsageBody =
        """
         [options]

          --help               show this help and exit
          --version            show the version and exit
          --data-dir DIR       keep the save, log and screenshots in DIR
          --write-icons DIR    write the game's icons as DIR/hicolor/NxN/apps/*.png and exit
          --windowed WxH       open a window of this size (default 1280x720)
          --fullscreen         start in fullscreen (F11 toggles)
          --mute               no sound
          --scene NAME         start in a named scene (Splash, MainMenu, GamePlay, GamePlay1 … GamePlay4)
          --quit-after SECONDS quit by itself after this many seconds
          --timings            print start-up figures, peak memory and a race's frame times
          --shot-at SECONDS    save a screenshot this long after the start (may be repeated)
          --autopilot          the computer drives your car in races (demos and screenshots)
          --dev                run as a development build: sharing is skipped, store links still open
          --verbose            print every log line on the terminal, not only the warnings

        Saves and the log (apex-rivals.log) live in $XDG_DATA_HOME/apex-rivals
        (else ~/.local/share/apex-rivals), or in $APEX_RIVALS_DATA_DIR when that is set.
        One copy of the game plays on a folder at a time: a second one says so and exits.

        Settings (window, frame cap, volumes, camera, units, steering) live in settings.json
        in $XDG_CONFIG_HOME/apex-rivals (else ~/.config/apex-rivals); the file is written
        with every entry on the first start and can be edited by hand. --windowed,
        --fullscreen and --mute change them for one run and are not saved.
        """;

    /// <summary>Reads the arguments; returns null and a message when they are wrong.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--fullscreen": o.Fullscreen = true; o.Windowed = false; break;
                case "--mute": o.Mute = true; break;
                case "--timings": o.Timings = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--dev": o.Dev = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--write-icons":
                    o.IconsTo = Next();
                    if (string.IsNullOrWhiteSpace(o.IconsTo)) { error = "--write-icons needs a folder."; return null; }
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name."; return null; }
                    break;
                case "--windowed":
                    var size = Next();
                    if (!TryParseSize(size, out o.Width, out o.Height)) { error = SizeNeeded; return null; }
                    o.Fullscreen = false;
                    o.Windowed = true;
                    break;
                case "--shot-at":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !(at >= 0) || double.IsInfinity(at))
                    { error = "--shot-at " + SecondsNeeded; return null; }
                    o.ShotAt.Add(at);
                    break;
                case "--quit-after":
                    var s = Next();
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var q) || !(q >= 0) || double.IsInfinity(q))
                    { error = "--quit-after " + SecondsNeeded; return null; }
                    o.QuitAfter = q;
                    break;
                default:
                    error = "Unknown option " + a + " (try --help).";
                    return null;
            }
        }
        return o;
    }

    /// <summary>What --windowed takes: the window sizes the settings accept too.</summary>
    public static readonly string SizeNeeded = string.Create(CultureInfo.InvariantCulture,
        $"--windowed needs a size from {GameSettings.MinWidth}x{GameSettings.MinHeight} to {GameSettings.MaxWidth}x{GameSettings.MaxHeight}, like 1280x720.");

    private const string SecondsNeeded = "needs a number of seconds, 0 or more (like 30 or 2.5).";

    private static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s is null) return false;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) &&
               w >= GameSettings.MinWidth && h >= GameSettings.MinHeight && w <= GameSettings.MaxWidth && h <= GameSettings.MaxHeight;
    }

    /// <summary>The folder of the save, the log and the screenshots.</summary>
    public static string ResolveDataDir(string? option, Func<string, string?> env)
    {
        // The sources are tried in order of precedence, and a blank one counts as not set. A
        // folder named outright, here or in APEX_RIVALS_DATA_DIR, is used itself, made absolute
        // from the current directory; the later ones get an apex-rivals folder inside them.
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var fromEnv = env("APEX_RIVALS_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = env("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is passed over, not resolved, and the search goes on with the
        // home folder.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "apex-rivals");
        var home = env("HOME");
        // DoNotVerify gives the profile path even if that folder does not exist; the temporary
        // folder is the last resort, so there is still a base to build on.
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "apex-rivals");
    }
}
