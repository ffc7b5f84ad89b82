/*
 * Pairs one value with its kind: the argument's compile-time type picks the factory, which leaves
 * the other value fields zero or null.
 */
namespace Lagoon.Game.Ports;

/// <summary>One named event parameter of the second analytics service.</summary>
public readonly record struct ServiceParameter(string Name, ServiceParameterKind Kind, long Long, double Double, string? Text)
{
    public static ServiceParameter Of(string name, long value) => new(name, ServiceParameterKind.Long, value, 0, null);

    public static ServiceParameter Of(string name, double value) => new(name, ServiceParameterKind.Double, 0, value, null);

    /// <summary>
    /// A null value still gets kind Text, so Kind, not a null check, tells which field counts.
    /// </summary>
    public static ServiceParameter Of(string name, string? value) => new(name, ServiceParameterKind.Text, 0, 0, value);
}
