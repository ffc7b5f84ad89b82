/*
 * Checks what the app remembers from one start to the next: installed versions, the user id and
 * the mark of a level in progress, along with the focus events. A TestHost stands for one run of
 * the app and a MemoryPlayerStore for the device's storage, so a restart is played by disposing
 * one host and opening another over the same store. The boot tasks are called directly through
 * Initialize, and their callback has to come even when the stored data or the version resource is
 * bad.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Common;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Device;

namespace Lagoon.Game.Tests.App;

public class VersionHelperTests
{
    /// <summary>
    /// The line break after the number means the reader has to cope with a version resource that
    /// ends in one.
    /// </summary>
    static TestHost Host(MemoryPlayerStore store, string version = "42") =>
        new(store: store, resources: new ResourceStore(new MemoryResourceSource().Add("version", version + "\n")));

    /// <summary>
    /// Plays one start of the app and returns the session status with the (current, last) pairs
    /// that the version check raised. The handler is attached before Initialize, because the check
    /// is raised during it.
    /// </summary>
    static (SessionVersionStatus Status, List<(int, int)> Checks) Start(MemoryPlayerStore store, string version = "42")
    {
        using var host = Host(store, version);
        var checks = new List<(int, int)>();
        VersionHelper.OnVersionCheck += (c, l) => checks.Add((c, l));
        var called = 0;
        new VersionHelper().Initialize(t =>
        {
            Assert.Equal(InitializableType.VersionHelper, t);
            called++;
        });
        // No frame is stepped in between, so the task has to complete inside Initialize, and
        // exactly once.
        Assert.Equal(1, called);
        return (VersionHelper.GetSessionVersionStatus(), checks);
    }

    [Fact]
    public void First_start_update_and_downgrade()
    {
        var store = new MemoryPlayerStore();
        var (first, c1) = Start(store, "41");
        Assert.Equal(SessionVersionStatus.NewInstall, first);
        // With nothing stored, the last version is reported as -1.
        Assert.Equal([(41, -1)], c1);
        Assert.Equal("{\"Versions\":[41]}", store.GetString("InstalledAppVersions"));
        Assert.Equal(41, store.GetInt("ZuvoVersion"));

        var (update, c2) = Start(store, "42");
        Assert.Equal(SessionVersionStatus.Updated, update);
        Assert.Equal([(42, 41)], c2);
        Assert.Equal("{\"Versions\":[41,42]}", store.GetString("InstalledAppVersions"));

        var (same, _) = Start(store, "42");
        Assert.Equal(SessionVersionStatus.NoChange, same);

        var (down, c4) = Start(store, "41");
        // A downgrade is not a status of its own. The list stays as it is because 41 is already in
        // it, but ZuvoVersion follows the running build down to 41, and the check still reports
        // the pair (41, 42).
        Assert.Equal(SessionVersionStatus.NoChange, down);
        Assert.Equal([(41, 42)], c4);
        Assert.Equal("{\"Versions\":[41,42]}", store.GetString("InstalledAppVersions"));
        Assert.Equal(41, store.GetInt("ZuvoVersion"));
    }

    [Fact]
    public void The_default_record_is_valid_json()
    {
        using var host = Host(new MemoryPlayerStore());
        Assert.Equal(VersionHelper.DefaultInstalledVersionsText, VersionHelper.PersistedTypes.InstallAppVersion.DefaultValue);
        Assert.True(JsonValidator.IsValidJson(VersionHelper.DefaultInstalledVersionsText));
        Assert.Empty(VersionHelper.InstalledVersions.Versions);
        // An empty list gives 0 as the install version instead of failing on a first entry that is
        // not there.
        Assert.Equal(0, VersionHelper.GetInstallVersion());
    }

    /// <summary>
    /// Three kinds of damage: no JSON at all, JSON cut off in the middle, and valid JSON with the
    /// wrong type for the list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{'Versions':[1,")]
    [InlineData("{\"Versions\":\"x\"}")]
    public void A_corrupt_record_is_reset_logged_and_the_task_still_completes(string corrupt)
    {
        var store = new MemoryPlayerStore();
        store.SetString("InstalledAppVersions", corrupt);
        store.SetInt("ZuvoVersion", 40);
        using var host = Host(store);
        var done = false;
        new VersionHelper().Initialize(_ => done = true);
        Assert.True(done);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("installed versions"));
        // The list starts over with the running version alone; the 40 still held in ZuvoVersion is
        // not carried into it.
        Assert.Equal("{\"Versions\":[42]}", store.GetString("InstalledAppVersions"));
        Assert.Equal(42, store.GetInt("ZuvoVersion"));
    }

    [Fact]
    public void A_missing_or_bad_version_resource_still_completes_the_task()
    {
        // "v1" is not a number, so the task fails inside. The exception is logged and the callback
        // still runs, so whatever waits for this task can go on.
        using var host = Host(new MemoryPlayerStore(), "v1");
        var done = false;
        new VersionHelper().Initialize(_ => done = true);
        Assert.True(done);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Exception);
    }

    /// <summary>
    /// System.Version treats a missing part as lower than 0, so a plain 1.4 would sort before 1.4.0
    /// without the padding. Parts compare as numbers: 1.10 is above 1.9.9 because 10 is greater
    /// than 9.
    /// </summary>
    [Theory]
    [InlineData("1.4", "1.4.0", 0)]
    [InlineData("1.4", "1.4.0.0", 0)]
    [InlineData("1.4", "1.4.1", -1)]
    [InlineData("1.10", "1.9.9", 1)]
    [InlineData("2.0.0.1", "2.0", 1)]
    public void Versions_with_fewer_parts_compare_as_if_padded_with_zero(string a, string b, int sign)
    {
        Assert.True(VersionHelper.TryParseVersion(a, out var va));
        Assert.True(VersionHelper.TryParseVersion(b, out var vb));
        // CompareTo promises only the sign of its result, so the sign is what gets compared.
        Assert.Equal(sign, Math.Sign(va.CompareTo(vb)));
    }

    /// <summary>
    /// In turn: too few parts, too many, a part that is no number, a negative part, and empty text.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.x")]
    [InlineData("1.-2")]
    [InlineData("")]
    public void Version_names_need_two_to_four_numbers(string text) => Assert.False(VersionHelper.TryParseVersion(text, out _));

    [Fact]
    public void The_build_ships_a_version_resource_and_a_version_name()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        Assert.True(VersionHelper.Version >= 0);
        Assert.Equal(new Version(0, 1, 0, 0), VersionHelper.GetGameVersion());
    }
}

public class UserIdAndAppKillTests
{
    [Fact]
    public void The_id_is_made_once_and_then_read_from_the_cache()
    {
        var store = new MemoryPlayerStore();
        using (var host = new TestHost(store: store))
        {
            var id = ZuvoIdHelper.GetID();
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
            // With the key gone, an equal answer can only come from memory, and the next assertion
            // shows that reading it does not write the key back. The id is then stored again for
            // the second host.
            store.DeleteKey(ZuvoIdHelper.USER_ID_KEY);
            Assert.Equal(id, ZuvoIdHelper.GetID());
            Assert.False(store.HasKey(ZuvoIdHelper.USER_ID_KEY));
            store.SetString(ZuvoIdHelper.USER_ID_KEY, id);
        }
        using (var host = new TestHost(store: store))
            Assert.Equal(store.GetString(ZuvoIdHelper.USER_ID_KEY), ZuvoIdHelper.GetID());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void An_empty_id_from_outside_is_refused_and_the_local_id_stays(string? bad)
    {
        using var host = new TestHost();
        var id = ZuvoIdHelper.GetID();
        ZuvoIdHelper.SetUserID(bad);
        Assert.Equal(id, ZuvoIdHelper.GetID());
        // The refused value must reach neither the cache nor the store, or the player would lose
        // the id at the next start.
        Assert.Equal(id, host.World.Store.GetString(ZuvoIdHelper.USER_ID_KEY));
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused an empty user id"));
        ZuvoIdHelper.SetUserID("server-id-7");
        // An id from outside only has to be non-blank; it need not have the form of the ones made
        // locally.
        Assert.Equal("server-id-7", ZuvoIdHelper.GetID());
    }

    /// <summary>
    /// Plays the next start of the app over the given store and returns the killed games it
    /// reported. The handler is attached before Initialize, because the report is raised while the
    /// task runs.
    /// </summary>
    internal static List<GameType> StartApp(IPlayerStore store)
    {
        using var host = new TestHost(store: store);
        var reports = new List<GameType>();
        InGameAppKillChecker.OnGameOpenAfterInGameKill += reports.Add;
        var done = false;
        new InGameAppKillChecker().Initialize(_ => done = true);
        Assert.True(done);
        return reports;
    }

    [Fact]
    public void A_level_left_by_killing_the_app_is_reported_once_and_outside_the_level_scene_as_normal()
    {
        var store = new MemoryPlayerStore();
        using (var host = new TestHost(store: store))
        {
            InGameAppKillChecker.Register();
            // The record says survivor, but no level scene is open: what the game reads then is a normal game.
            GameControllerData.SetActiveGameType(GameType.SurvivorMode);
            // Writes the mark to the store. The host then ends with no event that closes the
            // level, which is what a kill looks like to the next start.
            GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, null, null, null, false);
        }
        Assert.Equal([GameType.Normal], StartApp(store));
        // Reporting uses up the mark, so a second start finds nothing to report.
        Assert.Empty(StartApp(store));
        Assert.Equal(0, store.GetInt("InGameAppKillGameType"));
    }

    [Theory]
    [InlineData(GameEventType.LevelSuccess)]
    [InlineData(GameEventType.EndGameOfferRejected)]
    [InlineData(GameEventType.Quit)]
    public void Ending_a_level_clears_the_mark(GameEventType end)
    {
        var store = new MemoryPlayerStore();
        using (var host = new TestHost(store: store))
        {
            InGameAppKillChecker.Register();
            GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, null, null, null, false);
            GameEventHubHelper.TriggerEvent(end, null, null, null, false);
            // -1 means that no level is in progress, so the next start has nothing to report.
            Assert.Equal(-1, store.GetInt("InGameAppKillGameType"));
        }
        Assert.Empty(StartApp(store));
    }

    [Fact]
    public void Pause_raises_focus_events_even_before_the_crash_reporter_is_ready()
    {
        using var host = new TestHost();
        FocusHelper.Register();
        var seen = new List<string>();
        FocusHelper.OnFocusLost += () => seen.Add("lost");
        FocusHelper.OnFocusGained += () => seen.Add("gained");
        // Three changes give only two events: losing focus while already paused adds no second
        // "lost", and the end of the pause alone raises "gained", although focus was never set
        // back.
        host.SetPaused(true);
        host.SetFocus(false);
        host.SetPaused(false);
        Assert.Equal(["lost", "gained"], seen);
    }
}
