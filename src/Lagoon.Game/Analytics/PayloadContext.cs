namespace Lagoon.Game.Analytics;

/// <summary>The facts of the device and the run that every payload carries beside the event itself.</summary>
public sealed record PayloadContext(
    string UserId,
    string AppId,
    string AppVersion,
    int LocalDate,
    int StoredLevelIndex,
    object AttemptId,
    int AttemptNumber,
    string DeviceOsVersion,
    string DeviceModel,
    string DeviceBrand,
    int BuildNumber);
