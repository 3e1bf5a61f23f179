using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.StoreCrashChild;

// Modes:
//   write <settings file>  : loads the file, then writes and flushes new generations in a tight loop until killed.
//                            Prints "ready <gen>" once the first new generation is on disk.
//   lock <data dir>        : takes the data dir lock, prints "locked" (or "failed <message>") and waits until killed.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: StoreCrashChild write <settings file> | lock <data dir>");
    return 2;
}

switch (args[0])
{
    case "write":
    {
        var store = new JsonFileSettingsStore(args[1], new Log(new ConsoleLogSink()));
        int gen = store.GetInt(Generation.GenKey, 0) + 1;
        Generation.Write(store, gen);
        store.Flush();
        store.Drain();
        Console.WriteLine("ready " + gen);
        Console.Out.Flush();
        while (true)
        {
            gen++;
            Generation.Write(store, gen);
            store.Flush();
        }
    }

    case "lock":
    {
        if (!DataDirLock.TryAcquire(args[1], out var lck, out string message))
        {
            Console.WriteLine("failed " + message);
            return 1;
        }
        using (lck)
        {
            Console.WriteLine("locked");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        return 0;
    }

    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}
