using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Puzzle;

/// <summary>A passenger motion as the rules start it.</summary>
/// <param name="Motion"><see cref="PuzzleMotion.CharacterJumpToPath"/>, <see cref="PuzzleMotion.CharacterMove"/> or <see cref="PuzzleMotion.CharacterJumpToBoat"/>.</param>
/// <param name="Character">The passenger.</param>
/// <param name="From">The path cell it leaves; null when it leaves the tunnel.</param>
/// <param name="To">The path cell it steps onto, or the exit for the jump into the boat.</param>
/// <param name="LookFrom">For steps: the cell after <paramref name="To"/> on the path; the passenger ends looking from it back toward <paramref name="To"/>.</param>
/// <param name="Seconds">Length of the motion.</param>
public readonly record struct CharacterStep(PuzzleMotion Motion, Character Character, JamGame.Cell? From, JamGame.Cell To, JamGame.Cell? LookFrom, float Seconds);
