/*
 * Ties the static Analytics core to the engine's frame loop, the start-up sequence and the
 * attribution SDK. Analytics.Register creates the component and queues it as a task; Initialize
 * then passes it to the SDK as listener. Answers arrive later through OnMain: conversion data goes
 * on to AttributionHelper, while the other three answers are only logged.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Logging;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Analytics;

/// <summary>
/// The core's component on the persistent "AnalyticsGO": pumps the platforms every frame, is the start-up task
/// <see cref="InitializableType.AnalyticsCore"/>, and is the attribution SDK's conversion listener, whose answers it
/// moves to the main thread.
/// </summary>
public sealed class AnalyticsBehaviour : Behaviour, IInitializable, IAttributionListener
{
    public const string ConversionCallbackEvent = "on_conversion_callback";

    /// <summary>
    /// Captured in Awake, so OnMain need not look up World.Current on the calling thread; an answer
    /// before Awake is dropped.
    /// </summary>
    World? world;

    protected override void Awake() => world = World.Current;

    protected override void Update() => Analytics.UpdatePlatforms(World.Current.Time.DeltaTime);

    public void Initialize(Action<InitializableType> callback)
    {
        // Guarded steps inside log their failures, so those do not hold back the callback.
        Analytics.InitializeOnce(this);
        callback(InitializableType.AnalyticsCore);
    }

    void OnMain(Action action)
    {
        if (world is null) return;
        ZUVOMainThreadDispatcher.ExecuteOnMainThread(world, action);
    }

    public void OnConversionDataSuccess(string conversionData) => OnMain(() =>
    {
        // Sent before the helper parses the text, so unreadable data is reported too.
        AnalyticsManager.SendEvent(ConversionCallbackEvent, null, new Dictionary<string, object> { ["conversion_data"] = conversionData });
        PlatformPorts.Get<IAttributionSdk>().Log("onConversionDataSuccess", conversionData);
        AttributionHelper.OnConversionDataSuccess(conversionData);
    });

    public void OnConversionDataFail(string error) => OnMain(() => PlatformPorts.Get<IAttributionSdk>().Log("onConversionDataFail", error));

    public void OnAppOpenAttribution(string attributionData) => OnMain(() => PlatformPorts.Get<IAttributionSdk>().Log("onAppOpenAttribution", attributionData));

    public void OnAppOpenAttributionFailure(string error) => OnMain(() => PlatformPorts.Get<IAttributionSdk>().Log("onAppOpenAttributionFailure", error));
}
