using Lagoon.Game.Ports;
using System.Collections;
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Timers;
using Newtonsoft.Json;

namespace Lagoon.Game.Analytics;

/// <summary>Counts the seconds of play over all runs and reports every 10 minutes up to 100 as "pt10" … "pt100", each once.</summary>
public sealed class PlaytimeCounter : IInitializable
{
    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> CumulativePlaytimeInSeconds = new("CumulativePlaytimeInSeconds", 0);
        public static readonly PersistedItem<string> SendPlaytimeEvents = new("SendPlaytimeEvents", "[]");
    }

    public readonly List<int> playtimeTargets = [600, 1200, 1800, 2400, 3000, 3600, 4200, 4800, 5400, 6000];

    public int totalPlaytimeInSeconds;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() =>
        Initializer.AddInitializable(new InitializableItem(InitializableType.PlaytimeCounter, InitializableType.AnalyticsCore, new PlaytimeCounter(), InitializationMode.HoldLoadingScreen));

    public void Initialize(Action<InitializableType> callback)
    {
        GeneralCoroutineRunner.Run(Count());
        callback(InitializableType.PlaytimeCounter);
    }

    IEnumerator Count()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            yield return second;
            Tick();
        }
    }

    /// <summary>One second of play: the counter, then every target reached and not yet reported, each stored before it is sent.</summary>
    public void Tick()
    {
        var total = PersistenceManager.Get(PersistedTypes.CumulativePlaytimeInSeconds) + 1;
        totalPlaytimeInSeconds = total;
        PersistenceManager.Set(PersistedTypes.CumulativePlaytimeInSeconds, total);
        var sent = ReadSent();
        foreach (var target in playtimeTargets)
        {
            if (total < target || sent.Contains(target)) continue;
            sent.Add(target);
            sentText = JsonConvert.SerializeObject(sent);
            PersistenceManager.Set(PersistedTypes.SendPlaytimeEvents, sentText);
            Report(target);
        }
    }

    // Apart from the loop: a closure in the loop's body would be allocated for every target on every tick.
    static void Report(int target)
    {
        var name = "pt" + (target / 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        RetentionHelper.Guard(() => PlatformPorts.Get<IAttributionSdk>().SendEvent(name, null));
        AnalyticsManager.SendEvent(name, null, null);
    }

    // The stored list as last parsed, and the stored text it came from: a tick reads the store every second, and
    // parses again only when the text is another (a write, a wipe), so a second of play allocates nothing.
    string? sentText;
    List<int> sent = new();

    /// <summary>The reported targets; a text that is no array of integers reads as nothing reported (logged).</summary>
    List<int> ReadSent()
    {
        var text = PersistenceManager.Get(PersistedTypes.SendPlaytimeEvents);
        if (sentText is not null && ReferenceEquals(text, sentText)) return sent;
        sentText = text;
        try
        {
            sent = JsonConvert.DeserializeObject<List<int>>(text ?? "[]") ?? new List<int>();
        }
        catch (JsonException e)
        {
            Log.Warning("[analytics] SendPlaytimeEvents is unreadable, counted as empty: " + e.Message);
            sent = new List<int>();
        }
        return sent;
    }
}
