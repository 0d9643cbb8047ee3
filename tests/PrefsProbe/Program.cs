using System.Diagnostics;
using Platform.Storage;

// Usage: PrefsProbe <folder> once   -> writes a few values, prints "written", sleeps
//        PrefsProbe <folder> count  -> writes counter = 1, 2, 3 ... printing "wrote N" after each
//        PrefsProbe <folder> hold   -> takes the folder as the game does, writes coins = 6000 then 7000,
//                                      prints "holding", sleeps; a folder in use: one line on stderr, status 1
//        PrefsProbe <folder> hold-with-child -> the same, but first starts a long "sleep" and prints "child PID"
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: PrefsProbe <folder> once|count|hold|hold-with-child");
    return 2;
}

if (args[1] is "hold" or "hold-with-child")
{
    using var folderLock = DataFolderLock.Take(args[0], "apex-rivals.lock");
    if (folderLock.State == DataFolderLockState.InUse)
    {
        Console.Error.WriteLine($"in use by process {folderLock.HolderId?.ToString() ?? "?"}");
        return 1;
    }
    if (folderLock.State != DataFolderLockState.Held)
    {
        Console.Error.WriteLine($"not held: {folderLock.State} ({folderLock.Problem})");
        return 3;
    }
    if (args[1] == "hold-with-child")
    {
        // Its own pipes, so the child keeps nothing of ours open but what it inherits by mistake.
        var start = new ProcessStartInfo("sleep", "600")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var child = Process.Start(start) ?? throw new InvalidOperationException("could not start sleep");
        Console.WriteLine($"child {child.Id}");
    }
    var held = PrefsStore.Open(args[0], line => Console.Error.WriteLine(line), "ApexRivals prefs 1");
    held.SetInt("coins", 6000);
    held.SetInt("coins", 7000);
    held.SetFloat("music volume", 0.35f);
    Console.WriteLine("holding");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

var store = PrefsStore.Open(args[0], line => Console.Error.WriteLine(line), "ApexRivals prefs 1");
Console.Out.Flush();

switch (args[1])
{
    case "once":
        store.SetInt("best lap ms", 83_417);
        store.SetFloat("music volume", 0.35f);
        store.SetInt("best lap ms", 81_902);
        Console.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    case "count":
        for (int n = 1; ; n++)
        {
            store.SetInt("counter", n);
            Console.WriteLine($"wrote {n}");
            Console.Out.Flush();
        }
    default:
        Console.Error.WriteLine($"unknown mode {args[1]}");
        return 2;
}
