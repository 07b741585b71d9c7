using System.Globalization;
using Tarvex.Engine.Storage;

namespace Tarvex.Engine.StorageChild;

/// <summary>
/// Writes increasing integers to a store: args are the store file, the key, the first value, how many
/// writes (-1: until killed) and optionally a mode. After each write returns it prints the value.
/// A large string rides along so that every write rewrites a sizeable file.
/// <para>
/// Modes: "counter" (default) sets the key; "win" records a win as a game does, the key, "KEY-virtual"
/// and "KEY-done" holding one value, in one edit; "apart" sets the same three keys one write each (as
/// an unbatched record would); "behind" is "win" written by the store's worker thread, printing the
/// value once the store says it is saved.
/// </para>
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        var store = new KeyValueStore(args[0]);
        var key = args[1];
        int value = int.Parse(args[2], CultureInfo.InvariantCulture);
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        string mode = args.Length > 4 ? args[4] : "counter";
        store.SetString("bulk-" + key, new string('x', 200_000));
        store.WriteBehind = mode == "behind";
        for (int n = 0; count < 0 || n < count; n++, value++)
        {
            switch (mode)
            {
                case "counter":
                    store.SetInt(key, value);
                    break;
                case "apart":
                    Record(store, key, value);
                    break;
                default:
                    using (store.Edit())
                    {
                        Record(store, key, value);
                    }

                    break;
            }

            if (mode == "behind" && !store.Flush(TimeSpan.FromSeconds(5)))
            {
                return 1;
            }

            Console.Out.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }

        return 0;
    }

    private static void Record(KeyValueStore store, string key, int value)
    {
        store.SetInt(key, value);
        store.SetInt(key + "-virtual", value);
        store.SetInt(key + "-done", value);
    }
}
