using System.Globalization;
using Sideways.Engine.Storage;

// Usage: Sideways.StoreKiller PREFS_PATH
// Continues the counter found in the file and flushes after every step, printing "flushed N" once
// each write has returned, until the parent kills it. Every key holds a value derived from the
// counter, so a reader can tell a whole snapshot from a mixed one.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Sideways.StoreKiller PREFS_PATH");
    return 2;
}

var store = new PreferenceStore(args[0], message => Console.Error.WriteLine("report: " + message));
var counter = store.GetInt(StoreKillerKeys.Counter);
var keys = StoreKillerKeys.Filler();
Console.Out.Flush();
while (true)
{
    counter++;
    store.SetInt(StoreKillerKeys.Counter, counter);
    foreach (var key in keys)
    {
        store.SetInt(key, counter);
    }

    store.SetFloat(StoreKillerKeys.Half, counter * 0.5f);
    if (!store.Flush())
    {
        return 1;
    }

    Console.Out.WriteLine("flushed " + counter.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}

/// <summary>The keys the helper writes; the tests use the same names.</summary>
public static class StoreKillerKeys
{
    public const string Counter = "Counter";
    public const string Half = "Yarım Değer ığüşöç";

    public static string[] Filler()
    {
        var keys = new string[200];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = "Filler Key " + i.ToString(CultureInfo.InvariantCulture) + " Şğİ";
        }

        return keys;
    }
}
