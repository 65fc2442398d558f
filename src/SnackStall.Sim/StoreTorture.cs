using System.Text;
using SnackStall.Platform;

namespace SnackStall.Sim;

/// <summary>
/// Hammers the profile store until the process is killed: every iteration writes "counter" and a large
/// "blob" that embeds the same number, and every few iterations saves and reports <c>flushed N</c> on
/// stdout. Whoever kills the process can then reopen the store and check that it holds a whole save.
/// </summary>
public static class StoreTorture
{
    /// <summary>Iterations between the <paramref name="flushIndex"/>-th save and the next: 1 to 5.</summary>
    public static int FlushInterval(int flushIndex) => flushIndex * 3 % 5 + 1;

    /// <summary>About 10 KB that repeats <paramref name="i"/>, so a value torn across pages cannot pass for whole.</summary>
    public static string MakeBlob(int i)
    {
        var unit = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
        var text = new StringBuilder(10_000 + unit.Length);
        while (text.Length < 10_000)
            text.Append(unit);
        return text.ToString();
    }

    public static int Run(string dir)
    {
        SqliteProfileStore store;
        try
        {
            store = SqliteProfileStore.Open(dir);
        }
        catch (ProfileStoreException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (store)
        {
            var output = Console.Out;
            var flushes = 0;
            var untilFlush = FlushInterval(flushes);
            for (var i = 1; i < int.MaxValue; i++)
            {
                store.SetInt("counter", i);
                store.SetString("blob", MakeBlob(i));
                if (--untilFlush > 0)
                    continue;
                store.Save();
                output.WriteLine($"flushed {i}");
                output.Flush();
                untilFlush = FlushInterval(++flushes);
            }
        }
        return 0;
    }
}
