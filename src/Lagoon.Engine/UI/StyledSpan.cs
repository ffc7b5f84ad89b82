namespace Lagoon.Engine;

/// <summary>A stretch of the plain text with one style.</summary>
public readonly record struct StyledSpan(int Start, int Length, TextStyle Style);
