/*
 * Pairs a gradient position with its colour; Paint sorts and blends these.
 */
namespace Lagoon.Engine;

public readonly record struct GradientStop(float Position, Color Color);
