namespace Lagoon.Game.App.Extensions;

/// <summary>One module's entry in an extension point: who added it, where it sorts, what it gives.</summary>
public sealed record Contribution<T>(string Name, int Order, T Value);
