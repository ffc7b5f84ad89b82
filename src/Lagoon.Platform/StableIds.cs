using System.Security.Cryptography;
using Newtonsoft.Json;

namespace Lagoon.Platform;

/// <summary>
/// Ids a stand-in makes once per installation and keeps in one small JSON file of the player's data folder, so they
/// stay the same across runs as a phone's do. A file that cannot be read or written costs only the stability.
/// </summary>
internal sealed class StableIds(string path)
{
    readonly object gate = new();
    Dictionary<string, string>? ids;

    public string Path { get; } = path;

    public string Get(string name, Func<string> make)
    {
        lock (gate)
        {
            ids ??= Read();
            if (ids.TryGetValue(name, out var id) && id.Length > 0) return id;
            id = make();
            ids[name] = id;
            Write();
            return id;
        }
    }

    /// <summary>Drops every id, in memory and on disk, so the next read makes new ones.</summary>
    public void Forget()
    {
        lock (gate)
        {
            ids = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(Path)) File.Delete(Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Lagoon.Engine.Log.Error("[platform] " + Path + " cannot be deleted (" + e.Message + "); new ids are made all the same.");
            }
        }
    }

    Dictionary<string, string> Read()
    {
        try
        {
            if (File.Exists(Path)) return JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(Path)) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Lagoon.Engine.Log.Error("[platform] " + Path + " does not read (" + e.Message + "); new ids are made.");
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    void Write()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var partial = Path + ".part";
            File.WriteAllText(partial, JsonConvert.SerializeObject(ids, Formatting.Indented));
            File.Move(partial, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Lagoon.Engine.Log.Error("[platform] " + Path + " cannot be written (" + e.Message + "); the ids last for this run only.");
        }
    }

    public static string NewGuid() => Guid.NewGuid().ToString("D");

    /// <summary>Sixteen lower-case hexadecimal digits, the form of a phone's device id.</summary>
    public static string NewHex16() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
}
