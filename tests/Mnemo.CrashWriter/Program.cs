using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mnemo.CrashWriter;

/// <summary>
/// The child of the crash-safety test: signs in as a player and rewrites the player's record as
/// fast as the store takes it, numbering each version. It prints "w N" before version N is
/// written and "a N" once the store has acknowledged it as durable, each line flushed, and never
/// stops by itself: the test kills it.
/// Arguments: data folder, player name, password, first version number.
/// </summary>
public static class Program
{
    /// <summary>Writes in flight at once: enough to keep the store's writer always busy.</summary>
    private const int InFlight = 32;

    public static int Main(string[] args)
    {
        if (args.Length != 4 || !long.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out var next))
        {
            Console.Error.WriteLine("usage: Mnemo.CrashWriter DATA_DIR NAME PASSWORD FIRST_VERSION");
            return 2;
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        using var store = SignedInStore.Open(args[0], args[1], args[2], NullLoggerFactory.Instance);
        output.WriteLine("ready");
        var record = store.Record;
        var pending = 0;
        while (true)
        {
            store.MainThread.RunPending();
            while (pending < InFlight)
            {
                var version = next++;
                output.WriteLine("w " + version.ToString(CultureInfo.InvariantCulture));
                pending++;
                record.SetRawJsonValue(Json(args[1], version), outcome =>
                {
                    pending--;
                    if (outcome.IsCompletedSuccessfully)
                        output.WriteLine("a " + version.ToString(CultureInfo.InvariantCulture));
                    else
                        output.WriteLine("e " + outcome.Error);
                });
            }
            Thread.Yield();
        }
    }

    /// <summary>A whole player record whose balance is the version number.</summary>
    public static string Json(string name, long version) =>
        $$"""{"username":"{{name}}","usermoney":{{version.ToString(CultureInfo.InvariantCulture)}},"skin":[true,false,false,false,false]}""";
}
