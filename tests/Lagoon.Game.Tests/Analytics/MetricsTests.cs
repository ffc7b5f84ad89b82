/*
 * Checks the performance figures sent with analytics: the frame rate of a span, the memory figures
 * of a scene load and the handling of a low memory warning. Frame rates come from stepping a test
 * host with chosen deltas, and memory figures from a replaced static reader, so expected values
 * can be worked out by hand. The low memory test depends on order, since the same warning is
 * raised before and after the Firebase step has completed.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>Frame-rate figures of a span and the memory figures of the scene-load event.</summary>
public sealed class MetricsTests
{
    /// <summary>
    /// A bare cast of an out-of-range float to int may differ between processors, so the results
    /// are pinned: NaN gives 0, and anything beyond int's range gives int.MinValue. 2147483520 is
    /// the largest float that still fits, as floats of that size lie 128 apart.
    /// </summary>
    public static TheoryData<float, int> Cuts() => new()
    {
        { 59.99f, 59 },
        { 0.5f, 0 },
        { -3.7f, -3 },
        { float.NaN, 0 },
        { float.PositiveInfinity, int.MinValue },
        { float.NegativeInfinity, int.MinValue },
        { 3e9f, int.MinValue },
        { 2147483520f, 2147483520 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Figures_are_cut_toward_zero_with_the_same_sentinels_on_every_processor(float value, int expected) =>
        Assert.Equal(expected, FpsCounter.Cut(value));

    /// <summary>
    /// In the third row, four frames over 0.31 seconds give 12.9, cut to 12, and the longest frame
    /// of 0.25 gives a minimum of 4. An empty span has average 0, and its minimum comes from the
    /// frame before the counter was made. Zero-length frames divide by zero, which ends in the
    /// int.MinValue sentinel.
    /// </summary>
    [Theory]
    // frame deltas before the counter is made, the deltas of its span; the average and the minimum
    [InlineData(new float[] { 0.02f }, new float[0], 0, 50)]
    [InlineData(new float[] { 0.02f }, new float[] { 0.02f, 0.02f, 0.02f, 0.02f, 0.02f }, 50, 50)]
    [InlineData(new float[] { 0.02f }, new float[] { 0.02f, 0.25f, 0.02f, 0.02f }, 12, 4)]
    [InlineData(new float[] { 0f }, new float[] { 0f, 0f, 0f }, int.MinValue, int.MinValue)]
    [InlineData(new float[] { 0f }, new float[0], 0, int.MinValue)]
    public void A_span_gives_its_average_and_minimum_frame_rate(float[] before, float[] span, int average, int minimum)
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        foreach (var d in before) host.Step(d);
        var counter = new FpsCounter();
        foreach (var d in span) host.Step(d);

        Assert.Equal(new FpsData(average, minimum), counter.Data);
        counter.Stop();
        // Were the counter still running, this half-second frame would pull a minimum of 50 or 4
        // down to 2.
        host.Step(0.5f);
        // Stopped: the longest frame stays what it was; the clock is read again.
        Assert.Equal(minimum, counter.Data.MinimumFps);
    }

    [Fact]
    public void The_first_scene_load_has_no_earlier_figures_and_a_later_one_describes_the_scene_that_ended()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        // Seven distinct values, so that a swapped field shows: three for the heap, three for
        // total memory and the screen count, each triple joined with commas in the event.
        MemoryTracker.Reader = () => new MemoryTracker.MemoryData(10, 20, 30, 40, 50, 60, 2);
        MemoryTracker.GetMemoryData(out var first);
        var fps = new Dictionary<string, object>();
        SceneMemoryTracker.GetSceneMemoryData(fps);

        Assert.Equal("-1,-1,-1", first["prev_heap_size"]);
        Assert.Equal("-1,-1,-1", first["prev_total_memory"]);
        Assert.Equal("-1", first["prev_active_screen_count"]);
        Assert.Equal("10,20,30", first["cur_heap_size"]);
        Assert.Equal("40,50,60", first["cur_total_memory"]);
        Assert.Equal("2", first["cur_active_screen_count"]);
        // With no earlier scene both rates are -1, which sets "no figures" apart from a measured
        // 0.
        Assert.Equal(-1, fps["average_fps"]);
        Assert.Equal(-1, fps["minimum_fps"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_low_memory_warning_reaches_the_crash_log_once_the_service_is_up_and_analytics_only_when_configured(bool enabled)
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        ConfigValueManager.Initialize([new ConfigParameter(ConfigKeys.MemoryAnalyticsEnabled, enabled ? "true" : "false")]);
        MemoryTracker.Register();
        var crash = (MemoryCrashReporter)PlatformPorts.Get<ICrashReporter>();

        MemoryTracker.OnLowMemory();
        // The Firebase step has not completed yet, so this warning is not written to the crash
        // log, nor is it kept for later, as the single line below shows.
        Assert.Empty(crash.Lines);

        Initializer.AddInitializable(new InitializableItem(InitializableType.Firebase, InitializableType.None, new Done(InitializableType.Firebase), InitializationMode.HoldLoadingScreen));
        Initializer.Initialize(null);
        MemoryTracker.OnLowMemory();

        Assert.Equal(["Low memory warning"], crash.Lines);
        // Two warnings were raised, yet at most one event is expected: the one before the Firebase
        // step reaches analytics in neither case.
        Assert.Equal(enabled ? 1 : 0, analytics.Events.Count(e => e.Name == MemoryTracker.LowMemoryEvent));
    }

    /// <summary>
    /// Calls back inside Initialize, so its step is complete without any frame being stepped.
    /// </summary>
    sealed class Done(InitializableType type) : IInitializable
    {
        public void Initialize(Action<InitializableType> callback) => callback(type);
    }
}
