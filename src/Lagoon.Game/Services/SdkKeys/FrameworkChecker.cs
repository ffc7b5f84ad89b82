using Lagoon.Engine;

namespace Lagoon.Game.Services.SdkKeys;

/// <summary>Whether the code runs inside the framework's own development project; never on a device or the desktop build.</summary>
public static class FrameworkChecker
{
    public const string FrameworkProjectName = "ZuvoModularFramework";

    public static bool IsInFramework() => AppContext.BaseDirectory.Contains(FrameworkProjectName, StringComparison.Ordinal);
}
