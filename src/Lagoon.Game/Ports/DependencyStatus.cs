namespace Lagoon.Game.Ports;

/// <summary>What the second analytics service's dependency check answers; only <see cref="Available"/> lets events out.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}
