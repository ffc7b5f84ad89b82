using System.Globalization;
using System.Text;
using Lagoon.Game.Ports;
using Newtonsoft.Json;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the crash-reporting SDK: every non-fatal report becomes one JSON line
/// (<see cref="CrashReport"/>) appended to <see cref="FileName"/> in the player's data folder, carrying the custom keys,
/// the user id and the most recent breadcrumb lines. <see cref="CollectionEnabled"/> plays the SDK's collection switch.
/// A report that cannot be written is counted and logged, never thrown: the game calls this from its failure paths.
/// </summary>
public sealed class DesktopCrashReporter : ICrashReporter
{
    public const string FileName = "crash_reports.jsonl";
    public const int MaxBreadcrumbs = 64;

    static readonly UTF8Encoding Utf8 = new(false);

    // Exceptions may be reported from worker threads while the main thread writes breadcrumbs.
    readonly object gate = new();
    readonly Dictionary<string, string> keys = new(StringComparer.Ordinal);
    readonly List<string> breadcrumbs = new();
    readonly Func<DateTimeOffset> clock;
    string userId = "";
    bool collectionEnabled = true;
    int reportCount, droppedCount, failedCount;

    /// <param name="dataFolder">The player's data folder; the report file is the only thing written, directly in it.</param>
    /// <param name="clock">The time stamped on each report; the system clock when null.</param>
    public DesktopCrashReporter(string dataFolder, Func<DateTimeOffset>? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ReportPath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string ReportPath { get; }

    /// <summary>Off drops reports (counted in <see cref="DroppedCount"/>); keys, breadcrumbs and the user id are still kept.</summary>
    public bool CollectionEnabled
    {
        get { lock (gate) return collectionEnabled; }
        set { lock (gate) collectionEnabled = value; }
    }

    /// <summary>Where each written report is summed up as "[crash] Type: message"; null writes nothing.</summary>
    public TextWriter? Echo { get; set; }

    public int ReportCount { get { lock (gate) return reportCount; } }

    public int DroppedCount { get { lock (gate) return droppedCount; } }

    public int FailedCount { get { lock (gate) return failedCount; } }

    public string UserId { get { lock (gate) return userId; } }

    public void SetCustomKey(string key, string value)
    {
        if (key is null) return;
        lock (gate) keys[key] = value ?? "";
    }

    public void Log(string line)
    {
        lock (gate)
        {
            if (breadcrumbs.Count == MaxBreadcrumbs) breadcrumbs.RemoveAt(0);
            breadcrumbs.Add(line ?? "");
        }
    }

    public void SetUserId(string userId)
    {
        lock (gate) this.userId = userId ?? "";
    }

    public void RecordException(Exception exception)
    {
        if (exception is null) return;
        string? failure = null;
        lock (gate)
        {
            if (!collectionEnabled)
            {
                droppedCount++;
                return;
            }
            var report = new CrashReport
            {
                Time = clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                UserId = userId,
                Type = exception.GetType().FullName ?? exception.GetType().Name,
                Message = exception.Message,
                Detail = exception.ToString(),
                Keys = new SortedDictionary<string, string>(keys, StringComparer.Ordinal),
                Log = new List<string>(breadcrumbs),
            };
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(ReportPath)!);
                // One line per report: the serializer escapes line breaks inside texts.
                File.AppendAllText(ReportPath, JsonConvert.SerializeObject(report, Formatting.None) + "\n", Utf8);
                reportCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failedCount++;
                failure = e.Message;
            }
        }
        // Outside the lock: the log handler may hand errors on to other reporters.
        if (failure is not null) Lagoon.Engine.Log.Error("[crash] The report could not be written to " + ReportPath + ": " + failure);
        else Echo?.WriteLine("[crash] " + exception.GetType().Name + ": " + exception.Message);
    }
}
