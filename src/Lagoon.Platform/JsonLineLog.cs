using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform;

/// <summary>
/// One stand-in's record of what the game told it: a JSON object per call, one line each, appended to a file in the
/// player's data folder so a person can read what the game reported. A line that cannot be written is counted and
/// logged, never thrown: the game calls these from its own failure paths too.
/// </summary>
public sealed class JsonLineLog
{
    static readonly UTF8Encoding Utf8 = new(false);
    readonly object gate = new();
    readonly Func<DateTimeOffset> clock;
    int failed;

    public JsonLineLog(string dataFolder, string fileName, Func<DateTimeOffset>? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), fileName);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string Path { get; }

    public int FailedCount { get { lock (gate) return failed; } }

    public void Write(string call, JObject fields)
    {
        var line = new JObject { ["time"] = clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), ["call"] = call };
        foreach (var p in fields.Properties()) line[p.Name] = p.Value;
        string? failure = null;
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                File.AppendAllText(Path, line.ToString(Formatting.None) + "\n", Utf8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed++;
                failure = e.Message;
            }
        }
        if (failure is not null) Console.Error.WriteLine("[stand-in] " + Path + " could not be written: " + failure);
    }

    // Times stay the texts that were written, not dates in the reader's culture.
    static JObject Parse(string line)
    {
        using var reader = new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None };
        return JObject.Load(reader);
    }

    /// <summary>Every line written so far, for tests and tools.</summary>
    public IReadOnlyList<JObject> ReadAll()
    {
        lock (gate)
        {
            if (!File.Exists(Path)) return [];
            return File.ReadAllLines(Path, Utf8).Where(l => l.Length > 0).Select(Parse).ToList();
        }
    }
}
