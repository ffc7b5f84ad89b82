using Lagoon.Engine;

namespace Lagoon.Desktop;

/// <summary>Names the type in a drivers' assembly that implements <see cref="IDesktopDrivers"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class DesktopDriversAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
