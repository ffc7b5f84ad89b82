/*
 * Tests the debug console below its panel: when it may open, how options parse and persist, and in
 * which order categories appear. Started sets the configuration switch, registers the options and
 * ends the splash, after which DebugConsole can be driven by keys, pointer or direct calls.
 * Options write through to the player store, so sharing one store between two hosts shows what
 * outlives a restart. The last class tests the start-up initializer, where each task reports
 * completion through a callback and that releases the tasks awaiting it.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.App;

public class DebugConsoleTests
{
    /// <summary>A host whose configuration sets the console switch, with the splash ended and the frame's options registered.</summary>
    static TestHost Started(bool enabled, MemoryPlayerStore? store = null, Vector2? screen = null)
    {
        var host = new TestHost(store: store, screenSize: screen ?? new Vector2(1080, 2400));
        ConfigValueManager.Initialize([new(ConfigKeys.SRDebugEnabled, enabled ? "true" : "false")]);
        SRInitter.Register();
        DebugOptionSet.Register();
        DateTimeDebugOptions.Register();
        SplashController.RaiseSplashEnd();
        return host;
    }

    [Fact]
    public void Switched_off_by_configuration_nothing_opens_it()
    {
        using var host = Started(enabled: false);
        Assert.False(SRInitter.isInitialized);
        Assert.False(DebugConsole.TriggerEnabled);
        // Tries each way in: the key, a corner press held for 3 seconds, and a direct call to
        // Open. With the switch off, even the direct call must do nothing.
        host.PressKey(Key.F12);
        host.PointerDown(new Vector2(10, 10));
        host.Advance(3f);
        host.PointerUp();
        DebugConsole.Open();
        Assert.False(DebugConsole.IsOpen);
    }

    [Fact]
    public void Switched_on_F12_toggles_the_console_and_the_scale_follows_the_screen()
    {
        using var host = Started(enabled: true);
        Assert.True(SRInitter.isInitialized);
        // 2400 / 2688 * 1.5 is about 1.339, the same number that ScaleFor gives for a 1080 by 2400
        // screen on the next line.
        Assert.Equal(2400f / 2688f * 1.5f, DebugConsole.Scale, 3);
        Assert.Equal(1.339f, SRInitter.ScaleFor(1080, 2400), 3);
        var changes = new List<bool>();
        DebugConsole.OpenChanged += changes.Add;
        host.PressKey(Key.F12);
        Assert.True(DebugConsole.IsOpen);
        host.PressKey(Key.F12);
        Assert.False(DebugConsole.IsOpen);
        // OpenChanged fires once per toggle and carries the new state.
        Assert.Equal([true, false], changes);
    }

    /// <summary>
    /// The first two rows put the required hold somewhere above 1.0 and up to 1.6 seconds. The
    /// third holds longer than that but starts outside the corner.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 1.6f, true)]
    [InlineData(10, 10, 1.0f, false)]
    [InlineData(500, 10, 2.0f, false)]
    public void A_long_press_in_the_top_left_corner_opens_it(float x, float y, float seconds, bool opens)
    {
        using var host = Started(enabled: true);
        host.PointerDown(new Vector2(x, y));
        host.Advance(seconds);
        // Checked before the pointer is released, because the console opens during the hold and
        // not on release.
        Assert.Equal(opens, DebugConsole.IsOpen);
        host.PointerUp();
    }

    [Fact]
    public void A_press_that_leaves_the_corner_does_not_open_it()
    {
        using var host = Started(enabled: true);
        host.PointerDown(new Vector2(10, 10));
        host.Advance(0.5f);
        host.PointerMove(new Vector2(600, 600));
        host.PointerMove(new Vector2(10, 10));
        // The two holds add up to 1.7 seconds, which would be enough for one unbroken press. The
        // console stays closed only if leaving the corner discards the first 0.5 seconds.
        host.Advance(1.2f);
        Assert.False(DebugConsole.IsOpen);
    }

    [Fact]
    public void Options_changed_in_the_console_are_read_back_by_their_modules_after_a_restart()
    {
        var store = new MemoryPlayerStore();
        using (var host = Started(enabled: true, store: store))
        {
            Assert.True(DebugConsole.Find(DebugOptionSet.LevelSystemCategory, "LevelIndex")!.TrySetText("25"));
            Assert.True(DebugConsole.Find(DebugOptionSet.LevelSystemCategory, "LevelFolder")!.TrySetText("3"));
            ((BoolOption)DebugConsole.Find(DebugOptionSet.AdsCategory, "InterstitialTestAutoSuccess")!).Toggle();
            // Typing the day offset does not move the clock by itself. The button's Invoke applies
            // it, and the resulting span is what gets stored.
            DebugConsole.Find(DateTimeUtils.TimeConsoleCategory, "DAY OFFSET")!.TrySetText("2");
            ((ButtonOption)DebugConsole.Find(DateTimeUtils.TimeConsoleCategory, "Add Time Offset")!).Invoke();
        }
        using (var host = Started(enabled: true, store: store))
        {
            // Read exactly as the level system, the ad policy and the time utilities read them.
            Assert.Equal(25, PersistenceManager.Get(new PersistedItem<int>("MainLevelIndex", 1)));
            Assert.Equal(3, PersistenceManager.Get(new PersistedItem<int>("LevelFolderSROverride", -1)));
            Assert.True(PersistenceManager.Get(new PersistedItem<bool>("InterstitialTestAutoSuccess", false)));
            Assert.Equal(TimeSpan.FromDays(2), DateTimeUtils.SRTimeSpanUTC);
            Assert.Equal("25", DebugConsole.Find(DebugOptionSet.LevelSystemCategory, "LevelIndex")!.DisplayValue);
            // The typed number is only an input for the button, so it is back at 0 after the
            // restart while the applied two days remain.
            Assert.Equal("0", DebugConsole.Find(DateTimeUtils.TimeConsoleCategory, "DAY OFFSET")!.DisplayValue);
        }
    }

    [Fact]
    public void Categories_keep_registration_order_and_a_second_registration_replaces_the_first()
    {
        using var host = Started(enabled: true);
        // The two DateTimeUtils categories come last because Started registers
        // DateTimeDebugOptions after DebugOptionSet.
        Assert.Equal(["Tournament", "Level System", "Ads", "Initializer", "Input Blockers", DateTimeUtils.TimeConsoleCategory, DateTimeUtils.TimeSpanTestCategory],
            DebugConsole.Categories);
        var before = DebugConsole.Options.Count;
        DebugOptionSet.Register();
        // Registering the same options again must replace them, so the count stays the same and
        // does not grow.
        Assert.Equal(before, DebugConsole.Options.Count);
    }

    /// <summary>
    /// Options of the same type share one local, so the rows depend on their order. The "i" row
    /// sets 12, and the refused "1.5" on "i2" still shows that 12. "NaN" is refused although a
    /// float parse would take it, and the option with a null setter is read-only and refuses any
    /// text.
    /// </summary>
    public static TheoryData<DebugOption, string, bool, string> Typed()
    {
        var i = 0;
        var f = 0f;
        var b = false;
        var t = "";
        return new()
        {
            { new IntOption("c", "i", () => i, v => i = v), "12", true, "12" },
            { new IntOption("c", "i2", () => i, v => i = v), "1.5", false, "12" },
            { new FloatOption("c", "f", () => f, v => f = v), "1.25", true, "1.25" },
            { new FloatOption("c", "f2", () => f, v => f = v), "NaN", false, "1.25" },
            { new BoolOption("c", "b", () => b, v => b = v), "on", true, "On" },
            { new BoolOption("c", "b2", () => b, v => b = v), "maybe", false, "On" },
            { new TextOption("c", "t", () => t, v => t = v), "hello", true, "hello" },
            { new TextOption("c", "ro", () => "fixed", null), "x", false, "fixed" },
        };
    }

    [Theory]
    [MemberData(nameof(Typed))]
    public void Typed_options_parse_invariant_text_and_refuse_the_rest(DebugOption option, string text, bool accepted, string shown)
    {
        Assert.Equal(accepted, option.TrySetText(text));
        Assert.Equal(shown, option.DisplayValue);
    }
}

public class InitializerTests
{
    /// <summary>
    /// Hands the completion callback to the body, which decides whether to call it at once, later
    /// or not at all. The test uses all three.
    /// </summary>
    sealed class Task(InitializableType type, Action<Action<InitializableType>> body) : IInitializable
    {
        public void Initialize(Action<InitializableType> callback) => body(callback);
        public InitializableType Type => type;
    }

    [Fact]
    public void Tasks_start_after_what_they_await_and_a_throwing_task_does_not_hold_start_up()
    {
        using var host = new TestHost();
        var order = new List<InitializableType>();
        Action<InitializableType>? later = null;
        // Attribution is added first but awaits AnalyticsCore, so running in the order of adding
        // would give the wrong sequence.
        Initializer.AddInitializable(new(InitializableType.Attribution, InitializableType.AnalyticsCore,
            new Task(InitializableType.Attribution, cb => { order.Add(InitializableType.Attribution); cb(InitializableType.Attribution); }), InitializationMode.HoldLoadingScreen));
        // Keeps its callback in a local instead of calling it, which leaves the task pending until
        // the test completes it by hand.
        Initializer.AddInitializable(new(InitializableType.AnalyticsCore, InitializableType.None,
            new Task(InitializableType.AnalyticsCore, cb => { order.Add(InitializableType.AnalyticsCore); later = cb; }), InitializationMode.HoldLoadingScreen));
        // Throws without reporting back. The initializer has to count it as completed, or start-up
        // would wait for it for ever.
        Initializer.AddInitializable(new(InitializableType.MemoryTracker, InitializableType.None,
            new Task(InitializableType.MemoryTracker, _ => throw new InvalidOperationException("sdk")), InitializationMode.UnHoldLoadingScreen));
        var held = false;
        var all = false;
        Initializer.RegisterHolderInitializationComplete(() => held = true);
        Initializer.Initialize(() => all = true);

        Assert.Equal([InitializableType.AnalyticsCore], order);
        Assert.True(Initializer.IsInitCompleted(InitializableType.MemoryTracker));
        // AnalyticsCore is still pending and holds the loading screen, so the holders' callback
        // must not have fired yet.
        Assert.False(held);
        later!(InitializableType.AnalyticsCore);
        // Reports the same completion a second time. The order below lists Attribution once, so
        // the repeat must not start the waiting task again.
        later(InitializableType.AnalyticsCore);
        Assert.Equal([InitializableType.AnalyticsCore, InitializableType.Attribution], order);
        Assert.True(held && all);
    }
}
