using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RaceBench;

/// <summary>
/// Runs supertuxkart (when it is installed) at its lowest graphics settings for a timed race of
/// its own (--profile-time), windowed at 1280×720 in this display, and reads how long each of
/// its frames took from the times it showed them (a small library loaded into it writes them).
/// </summary>
internal static partial class SuperTuxKart
{
    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/games"))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, "supertuxkart");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Its lowest settings: no dynamic lights, shadows, particles, glow, bloom, blur or anti-aliasing, the least geometry, no vsync or frame cap.</summary>
    private const string LowestConfig = """
        <?xml version="1.0"?>
        <stkconfig version="8" >
            <Audio sfx_on="false" music_on="false" />
            <Video real_width="1280" real_height="720" width="1280" height="720" fullscreen="false"
                prev_real_width="1280" prev_real_height="720" prev_fullscreen="false" remember_window_location="false"
                show_fps="false" show_story_mode_timer="false" show_speedrun_timer="false" max_fps="1000"
                force_legacy_device="false" split_screen_horizontally="true" enable_texture_compression="false"
                enable_high_definition_textures="2" enable_glow="false" enable_bloom="false" enable_light_shaft="false"
                enable_dynamic_lights="false" enable_dof="false" old_driver_popup="false" scale_rtts_factor="1.000000"
                hq_mipmap="false" vulkan_fullscreen_desktop="true" />
            <GFX particles-effecs="0" animated-characters="false" geometry_level="2" anisotropic="0" swap-interval="0"
                motionblur_enabled="false" mlaa="false" ssao="false" light_scatter="false" shadows_resolution="0" Degraded_IBL="true" />
            <enable_internet value="0" />
        </stkconfig>
        """;

    /// <summary>Builds the frame-time library with the system's C compiler; null when there is none.</summary>
    public static string? BuildSwapTimes(string dir)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "swap-times.c");
        if (!File.Exists(source)) return null;
        var lib = Path.Combine(dir, "swap-times.so");
        try
        {
            var psi = new ProcessStartInfo("cc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-O2", "-shared", "-fPIC", "-o", lib, source, "-ldl" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(lib) ? lib : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    public sealed record Run(List<double> Frames, int OwnFrames, double OwnSeconds, string? Problem);

    /// <summary>One timed race of <paramref name="seconds"/> with <paramref name="karts"/> karts on <paramref name="track"/>.</summary>
    public static Run Race(string exe, string? swapLib, int seconds, string track, int karts)
    {
        var home = Directory.CreateTempSubdirectory("stk-");
        try
        {
            var config = Path.Combine(home.FullName, ".config", "supertuxkart", "config-0.10");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "config.xml"), LowestConfig);
            var times = Path.Combine(home.FullName, "swaps.txt");
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-R", "--profile-time=" + seconds, "-w", "--screensize=1280x720", "--track=" + track, "--numkarts=" + karts })
                psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home.FullName;
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, ".config");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home.FullName, ".local", "share");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home.FullName, ".cache");
            if (swapLib is not null)
            {
                psi.Environment["LD_PRELOAD"] = swapLib;
                psi.Environment["APEX_SWAP_TIMES"] = times;
            }
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit((seconds + 240) * 1000))
            {
                p.Kill(entireProcessTree: true);
                return new Run(new(), 0, 0, "it did not finish");
            }
            var m = OwnFigures().Match(output + err.Result);
            int own = m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            double ownTime = m.Success ? double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
            return new Run(RaceFrames(times), own, ownTime, m.Success ? null : "it printed no profile figures");
        }
        finally
        {
            try { home.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Frame times from the times its pictures were shown: those after the last long wait of the
    /// loading screens, less a second's worth of frames as the race settles.
    /// </summary>
    private static List<double> RaceFrames(string path)
    {
        if (!File.Exists(path)) return new();
        var t = File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        var d = new List<double>();
        for (int i = 1; i < t.Count; i++) d.Add((t[i] - t[i - 1]) * 1000);
        int start = d.FindLastIndex(x => x > 250) + 1;
        double settled = 0;
        while (start < d.Count && settled < 1000) settled += d[start++];
        return d.Skip(start).ToList();
    }

    [GeneratedRegex(@"Number of frames: (\d+) time ([0-9.]+)")]
    private static partial Regex OwnFigures();
}
