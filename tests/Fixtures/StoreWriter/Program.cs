using System.Globalization;
using Lagoon.Engine;
using Lagoon.Fixtures;

// Writes values into a player store until killed, reporting each write once Set has returned.
// The kill test recomputes the same values from the numbers, so the sequence lives in one place.
// "--hold FOLDER" opens the store of a player's data folder as the game does and holds it until killed.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreWriter <store file> [writes] | StoreWriter --hold <data folder>");
    return 2;
}

if (args[0] == "--hold")
{
    using var held = SqlitePlayerStore.Open(new PlayerDataFolder(args[1]));
    Console.Out.WriteLine("holding");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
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
