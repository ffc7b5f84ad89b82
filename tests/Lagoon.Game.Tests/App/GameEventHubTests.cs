/*
 * Checks what a raise through GameEventHubHelper does: gather listeners fill a parameter
 * dictionary, distribute listeners then read it, and an analytics event is built from the chosen
 * keys. Register takes a gather listener, a distribute listener and a key list, and the tests pass
 * null for those they don't need. The last argument of TriggerEvent is true where a test looks at
 * analytics and false where it only counts listener runs. The host is made before anything is
 * registered or raised.
 */
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;

namespace Lagoon.Game.Tests.App;

public class GameEventHubTests
{
    [Fact]
    public void A_raise_runs_gather_then_distribute_on_one_dictionary_then_sends_the_event()
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        var order = new List<string>();
        Dictionary<string, object>? seen = null;
        GameEventHubHelper.Register(GameEventType.LevelSuccess, p => { order.Add("g1"); p["a"] = 1; }, p => { order.Add("d1"); seen = p; });
        GameEventHubHelper.Register(GameEventType.LevelSuccess, p =>
        {
            order.Add("g2");
            // Added during the raise: distribute lists are read after gathering, so this one runs now.
            GameEventHubHelper.Register(GameEventType.LevelSuccess, null, _ => order.Add("late"));
        }, null);

        var given = new Dictionary<string, object> { ["x"] = "y" };
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, given, ["a"], null, true);

        Assert.Equal(["g1", "g2", "d1", "late"], order);
        // Listeners work on the caller's own dictionary, not on a copy, so what they gather is
        // also visible in it after the raise.
        Assert.Same(given, seen);
        var (name, parameters, _) = Assert.Single(analytics.Events);
        Assert.Equal("level_success", name);
        Assert.Equal(1, parameters["a"]);
    }

    [Fact]
    public void Registered_keys_come_first_then_the_given_ones()
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        GameEventHubHelper.Register(GameEventType.LevelSuccess, null, null, ["K1"]);
        // Filled out of order on purpose for the check: the sent order comes from the key lists,
        // K1 as registered, then K2 and K3 as given. "other" is in neither list and is left out,
        // and "user_id", which the test does not supply, comes last.
        var p = new Dictionary<string, object> { ["K3"] = 3, ["K1"] = 1, ["K2"] = 2, ["other"] = 0 };
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, p, ["K2", "K3"], null, true);
        var sent = Assert.Single(analytics.Events).Parameters;
        Assert.Equal(["K1", "K2", "K3", "user_id"], sent.Keys);
    }

    /// <summary>
    /// The sent name can't be worked out from the enum name: EndGameOfferUsed goes out as
    /// "ego_use", and LevelRetry has no event at all, so nothing is sent although the flag is true.
    /// </summary>
    [Theory]
    [InlineData(GameEventType.Quit, "level_quit")]
    [InlineData(GameEventType.LevelStart, "level_start")]
    [InlineData(GameEventType.LevelRetry, null)]
    [InlineData(GameEventType.EndGameOfferUsed, "ego_use")]
    public void Without_a_key_list_the_event_carries_no_registered_keys(GameEventType type, string? expected)
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        // K1 is both registered and put into the dictionary, so its absence below comes from the
        // null key list alone.
        GameEventHubHelper.Register(type, p => p["K1"] = 1, null, ["K1"]);
        GameEventHubHelper.TriggerEvent(type, null, null, null, true);
        if (expected is null)
        {
            Assert.Empty(analytics.Events);
            return;
        }
        var (name, parameters, _) = Assert.Single(analytics.Events);
        Assert.Equal(expected, name);
        Assert.Equal(["user_id"], parameters.Keys);
    }

    [Fact]
    public void A_missing_or_repeated_key_is_skipped_and_the_event_still_goes_out()
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        // "gone" is registered but never gets a value, which must cost one logged error and not
        // the event.
        GameEventHubHelper.Register(GameEventType.LevelFail, null, null, ["level", "gone"]);
        GameEventHubHelper.Register(GameEventType.LevelFail, null, null, ["level"]);
        var p = new Dictionary<string, object> { ["level"] = 4, ["time"] = 1.5f };
        // "level" is listed three times, by two registrations and by this call. It goes out once,
        // at its first place, which gives level, time, user_id.
        GameEventHubHelper.TriggerEvent(GameEventType.LevelFail, p, ["time", "level"], null, true);

        var sent = Assert.Single(analytics.Events).Parameters;
        Assert.Equal(["level", "time", "user_id"], sent.Keys);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"gone\""));
    }

    [Fact]
    public void Listeners_and_keys_count_per_registration()
    {
        using var host = Fixtures.Host();
        var runs = 0;
        // Kept in a variable because Unregister has to be given the same delegate; a second lambda
        // with the same body would not match it.
        Action<Dictionary<string, object>> listener = _ => runs++;
        // Naming the type twice makes two registrations, so the listener and the key "K" are each
        // held twice.
        GameEventHubHelper.Register([GameEventType.LevelStart, GameEventType.LevelStart], null, listener, ["K"]);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, null, null, null, false);
        Assert.Equal(2, runs);

        // Takes away one copy of the listener and one of "K", and passes over "absent". The next
        // raise therefore adds one run to the two before, and one "K" is left.
        GameEventHubHelper.Unregister(GameEventType.LevelStart, null, listener, ["K", "absent"]);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, null, null, null, false);
        Assert.Equal(3, runs);
        Assert.Equal(["K"], GameEventHubHelper.GetAnalyticsKeys(GameEventType.LevelStart));
    }

    // One listener that throws is logged; the listeners after it, in both rounds, and the event itself still run.
    [Fact]
    public void A_failing_listener_is_logged_and_the_others_and_the_analytics_event_still_run()
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        var ran = new List<string>();
        GameEventHubHelper.Register(GameEventType.LevelStart, _ => throw new InvalidOperationException("boom"), _ => throw new InvalidOperationException("bang"));
        GameEventHubHelper.Register(GameEventType.LevelStart, p => { ran.Add("gather"); p["k"] = 1; }, p => ran.Add("distribute " + p["k"]));
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, null, ["k"], null, true);
        // "distribute 1" shows that the value gathered after the failing listener still reached
        // the second round.
        Assert.Equal(["gather", "distribute 1"], ran);
        Assert.Single(analytics.Events);
        // The failing registration throws once while gathering and once while distributing, hence
        // two entries.
        Assert.Equal(2, host.LogHandler.Entries.Count(e => e.Exception is InvalidOperationException));
    }
}
