using Lagoon.Engine;

namespace Lagoon.Game.Services.Backend;

/// <summary>The outcome of one <see cref="BaseClient"/> call; every failure is in here, none is thrown.</summary>
public sealed record ApiResponse(bool IsSuccess, int StatusCode, string ResponseText, string? Error)
{
    public const string TimedOut = "Request timed out";
}
