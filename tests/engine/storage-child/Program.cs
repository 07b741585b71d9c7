using System.Globalization;
using Tarvex.Engine.Storage;

namespace Tarvex.Engine.StorageChild;

/// <summary>
/// Writes increasing integers to one key of a store: args are the store file, the key, the first
/// value and how many writes (-1: until killed). After each write returns it prints the value.
/// A large string rides along so that every write rewrites a sizeable file.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        var store = new KeyValueStore(args[0]);
        var key = args[1];
        int value = int.Parse(args[2], CultureInfo.InvariantCulture);
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        store.SetString("bulk-" + key, new string('x', 200_000));
        for (int n = 0; count < 0 || n < count; n++, value++)
        {
            store.SetInt(key, value);
            Console.Out.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }

        return 0;
    }
}
