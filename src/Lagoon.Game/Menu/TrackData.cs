using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Menu;

/// <summary>The look of a stone in one state: its colours and the objects shown only then.</summary>
public sealed class TrackData
{
    public LevelType LevelType;
    public List<GameObject> AdditionalObjects = new();
    public TrackColor TrackColor = TrackColors.NextNormal;
}
