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

// "--group K" writes as the game's frames do: K values per frame, handed to the writer thread together at the
// frame's end, and reported once in the file.
var group = 0;
var rest = new List<string>();
for (var i = 1; i < args.Length; i++)
{
    if (args[i] == "--group" && i + 1 < args.Length) group = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else rest.Add(args[i]);
}
var limit = rest.Count > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : int.MaxValue;
using var store = new SqlitePlayerStore(args[0]) { GroupsWrites = group > 0 };
var output = Console.Out;
for (var n = 0; n < limit;)
{
    var first = n;
    do StoreWriterSequence.Write(store, n++);
    while (group > 0 && n - first < group && n < limit);
    store.EndFrame();
    // The frame's writes go to the file on the store's writer thread; they count as written once there.
    if (group > 0) store.Flush();
    for (var k = first; k < n; k++) output.WriteLine("wrote " + k.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
return 0;
