using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle;

/// <summary>A switcher turn as it starts.</summary>
/// <param name="Switcher">The switcher.</param>
/// <param name="AngleDegrees">360 / number of arms (whole-number division), about the vertical axis.</param>
/// <param name="DelaySeconds">Wait before the jump (raised empty stops), 0 or 0.5.</param>
/// <param name="Seconds">Whole length including the delay.</param>
public readonly record struct SwitcherTurn(Switcher Switcher, int AngleDegrees, float DelaySeconds, float Seconds);
