namespace Lagoon.Backend;

/// <summary>One user of the stand-in.</summary>
public sealed record StandInUser(string UserId, bool Blocked, string CreatedAt, string? Platform, string? AppId, int InstallDate, string? FirebaseInstanceId);
