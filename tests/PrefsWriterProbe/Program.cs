using System.Globalization;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.PrefsWriterProbe;

/// <summary>
/// Saves a large preferences store over and over until it is killed, for the crash-safety tests.
/// Every save holds one generation number in all of its entries, so a reader can tell a whole file from a mixed one.
/// Arguments: store path, number of entries. Each line read from standard input starts one save;
/// prints "saving N" before and "saved N" after it. Ends at the end of input.
/// </summary>
internal static class Program
{
    public static string Text(int generation, int index) => $"generation {generation} entry {index} " + new string('x', 80);

    private static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: <store path> <entries>");
            return 2;
        }
        var path = args[0];
        var entries = int.Parse(args[1], CultureInfo.InvariantCulture);
        var log = new PlatformLog { WriteToConsole = false };
        var store = new PreferencesStore(path, log);
        var generation = store.GetInt("generation", 0);
        while (Console.In.ReadLine() is not null)
        {
            generation++;
            store.SetInt("generation", generation);
            for (var i = 0; i < entries; i++)
            {
                store.SetInt($"n{i}", generation);
                store.SetString($"s{i}", Text(generation, i));
            }
            Console.Out.WriteLine($"saving {generation}");
            Console.Out.Flush();
            // Written the way the game writes during play, on the store's writer, and waited for.
            if (!store.SaveInBackground() || !store.Flush())
            {
                Console.Error.WriteLine("save failed");
                return 1;
            }
            Console.Out.WriteLine($"saved {generation}");
            Console.Out.Flush();
        }
        return 0;
    }
}
