namespace Lagoon.Game.Puzzle;

/// <summary>One pending wait of a <see cref="DeterministicPuzzleScheduler"/>.</summary>
public readonly record struct ScheduledMotion(PuzzleMotion Motion, object? Subject, double StartTime, double DueTime);
