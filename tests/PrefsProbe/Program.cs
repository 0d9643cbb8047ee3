using Platform.Storage;

// Usage: PrefsProbe <folder> once   -> writes a few values, prints "written", sleeps
//        PrefsProbe <folder> count  -> writes counter = 1, 2, 3 ... printing "wrote N" after each
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: PrefsProbe <folder> once|count");
    return 2;
}

var store = PrefsStore.Open(args[0], line => Console.Error.WriteLine(line));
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
