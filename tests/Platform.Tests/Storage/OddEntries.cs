using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// Real odd things under a file's name, made the way a player's machine or another program
/// would leave them: named pipes, sockets, links, folders, bytes that are not text. Shared by
/// every test assembly.
/// </summary>
internal static class OddEntries
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", SetLastError = true)]
    private static extern int bind(int fd, byte[] address, int length);

    [DllImport("libc")]
    private static extern int close(int fd);

    /// <summary>The kinds of thing the tables put in a file's place.</summary>
    public static readonly string[] Kinds = ["folder", "pipe", "socket", "link to a file", "dangling link", "link to a folder"];

    public static void MakePipe(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        Assert.True(mkfifo(path, 0b110_100_100) == 0, "mkfifo " + path + ": " + Marshal.GetLastPInvokeError());
    }

    /// <summary>A socket file that stays after the socket is closed (.NET's own Socket removes it on dispose).</summary>
    public static void MakeSocket(string path)
    {
        File.Delete(path);
        int fd = socket(1 /* AF_UNIX */, 1 /* SOCK_STREAM */, 0);
        Assert.True(fd >= 0, "socket: " + Marshal.GetLastPInvokeError());
        var address = new byte[110]; // sa_family_t, then the path and its terminating zero
        address[0] = 1;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        Assert.True(name.Length < 108, "socket path too long: " + path);
        name.CopyTo(address, 2);
        int bound = bind(fd, address, address.Length);
        int error = Marshal.GetLastPInvokeError();
        close(fd);
        Assert.True(bound == 0, "bind: " + error);
    }

    /// <summary>
    /// Puts a thing of <paramref name="kind"/> (one of <see cref="Kinds"/>) under
    /// <paramref name="path"/>; a link points into <paramref name="elsewhere"/>, a folder of
    /// someone else's that must come out of it as it went in.
    /// </summary>
    public static void Make(string kind, string path, string elsewhere)
    {
        Directory.CreateDirectory(elsewhere);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                break;
            case "pipe": MakePipe(path); break;
            case "socket": MakeSocket(path); break;
            case "link to a file":
                File.WriteAllText(Path.Combine(elsewhere, "notes.txt"), "someone else's notes\n");
                File.CreateSymbolicLink(path, Path.Combine(elsewhere, "notes.txt"));
                break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(elsewhere, "not-yet")); break;
            case "link to a folder": Directory.CreateSymbolicLink(path, elsewhere); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Everything under <paramref name="folder"/> with its bytes, to show that nothing in it changed.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(entry);
            all[Path.GetRelativePath(folder, entry)] = info.LinkTarget is { } target ? "-> " + target
                : Directory.Exists(entry) ? "folder"
                : Convert.ToHexString(File.ReadAllBytes(entry));
        }
        return all;
    }

    /// <summary>Runs a program to its end; its exit status.</summary>
    public static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>
/// A real full disk: a small tmpfs of its own mounted on a fresh folder (the tests run as root),
/// filled to the last byte by <see cref="Fill"/>. Null from <see cref="Make"/> where nothing can be
/// mounted.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private FullDisk(string path) => Path = path;

    /// <summary>The mount point: the disk's top folder.</summary>
    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, ".filler");

    public static FullDisk? Make(int kilobytes = 512)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "apex-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (OddEntries.Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k,mode=755", "tmpfs", dir) != 0)
        {
            Directory.Delete(dir);
            return null;
        }
        return new FullDisk(dir);
    }

    /// <summary>Takes every free byte; a write of anything after it fails with "No space left on device".</summary>
    public void Fill()
    {
        using var handle = File.OpenHandle(Filler, FileMode.OpenOrCreate, FileAccess.Write);
        long at = RandomAccess.GetLength(handle);
        foreach (int size in new[] { 65536, 4096, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true)
                {
                    RandomAccess.Write(handle, block, at);
                    at += size;
                }
            }
            catch (IOException) { }
        }
    }

    /// <summary>Gives the space back.</summary>
    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        OddEntries.Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A folder that may not be changed: immutable (chattr +i) where the file system has it, else a
/// read-only bind mount of itself. What was in it stays readable. Null from <see cref="Make"/>
/// where neither works.
/// </summary>
internal sealed class Unchangeable : IDisposable
{
    private readonly bool _immutable;

    private Unchangeable(string path, bool immutable)
    {
        Path = path;
        _immutable = immutable;
    }

    public string Path { get; }

    public static Unchangeable? Make(string folder)
    {
        if (OddEntries.Run("chattr", "+i", folder) == 0) return new Unchangeable(folder, immutable: true);
        if (OddEntries.Run("mount", "--bind", folder, folder) != 0) return null;
        if (OddEntries.Run("mount", "-o", "remount,ro,bind", folder) == 0) return new Unchangeable(folder, immutable: false);
        OddEntries.Run("umount", folder);
        return null;
    }

    public void Dispose()
    {
        if (_immutable) OddEntries.Run("chattr", "-i", Path);
        else OddEntries.Run("umount", Path);
    }
}
