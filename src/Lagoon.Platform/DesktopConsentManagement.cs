using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the consent-management SDK. A desktop is no phone: unless <see cref="IsAvailable"/> is
/// set, the game asks with its own pop-up. When it is set, the SDK answers from its knobs: whether its location rules
/// want a banner, whether consent must be collected, a failing start, and how the player leaves the first layer
/// (accept all, deny all, granular or without a choice). Its answers come on the next frame, as a real SDK's do.
/// </summary>
public sealed class DesktopConsentManagement : IConsentManagement
{
    public const string InitFailureMessage = "The consent SDK could not start";
    public const string ControllerId = "desktop-controller";

    /// <summary>The services a real setup lists; each gets its status from the answer.</summary>
    public static readonly IReadOnlyList<string> DataProcessors = ["Ad Mediation", "Analytics", "Attribution", "Crash Reports"];

    readonly World world;

    public DesktopConsentManagement(World world) => this.world = world ?? throw new ArgumentNullException(nameof(world));

    public bool IsAvailable { get; set; }

    public bool BannerRequired { get; set; } = true;

    public bool ShouldCollectConsent { get; set; } = true;

    public bool InitializationFails { get; set; }

    public ConsentInteraction Answer { get; set; } = ConsentInteraction.AcceptAll;

    /// <summary>The services a granular answer accepts; the others are denied.</summary>
    public ISet<string> GranularAccepted { get; } = new HashSet<string>(StringComparer.Ordinal) { "Analytics" };

    public TrackingAuthorizationStatus TrackingStatus { get; set; } = TrackingAuthorizationStatus.NOT_DETERMINED;

    /// <summary>How often the first layer was shown.</summary>
    public int FirstLayerShown { get; private set; }

    public void Initialize(Action<ConsentReadyStatus> ready, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(error);
        if (InitializationFails) Later(() => error(InitFailureMessage));
        else
        {
            var status = new ConsentReadyStatus(BannerRequired, ShouldCollectConsent);
            Later(() => ready(status));
        }
    }

    public void ShowFirstLayer(Action<ConsentResponse> dismissed)
    {
        ArgumentNullException.ThrowIfNull(dismissed);
        FirstLayerShown++;
        var response = ResponseFor(Answer);
        Later(() => dismissed(response));
    }

    public void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var status = TrackingStatus;
        Later(() => callback(status));
    }

    public ConsentResponse ResponseFor(ConsentInteraction answer)
    {
        var consents = new List<ServiceConsent>(DataProcessors.Count);
        foreach (var name in DataProcessors)
        {
            var granted = answer switch
            {
                ConsentInteraction.AcceptAll => true,
                ConsentInteraction.Granular => GranularAccepted.Contains(name),
                _ => false,
            };
            consents.Add(new ServiceConsent(name, granted));
        }
        return new ConsentResponse(answer, ControllerId, consents);
    }

    void Later(Action action) => world.Dispatcher.Enqueue(action);
}
