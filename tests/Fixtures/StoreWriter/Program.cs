using System.Globalization;
using Lagoon.Engine;
using Lagoon.Fixtures;

// Writes values into a player store until killed, reporting each write once Set has returned.
// The kill test recomputes the same values from the numbers, so the sequence lives in one place.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreWriter <store file> [writes]");
    return 2;
}

var limit = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
using var store = new SqlitePlayerStore(args[0]);
var output = Console.Out;
for (var n = 0; n < limit; n++)
{
    StoreWriterSequence.Write(store, n);
    output.WriteLine("wrote " + n.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
return 0;
