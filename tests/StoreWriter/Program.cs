using Phalanx.Platform.Storage;

namespace Phalanx.StoreWriter;

/// <summary>
/// Usage: StoreWriter FOLDER. Flushes the store in FOLDER again and again, each time with a counter and a large
/// value derived from it, and prints "ready" after the first flush. The parent kills it at a random moment.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: StoreWriter FOLDER");
            return 2;
        }
        var store = new KeyValueStore(args[0]);
        var start = int.TryParse(store.GetString("counter", "0"), out var c) ? c : 0;
        for (var i = start + 1; ; i++)
        {
            store.SetString("counter", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.SetString("payload", Payload(i));
            store.Flush();
            if (i == start + 1)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>A value long enough that a write takes a while, and checkable against the counter.</summary>
    public static string Payload(int counter) => string.Concat(Enumerable.Repeat(counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";", 20000));
}
