/*
 * Zero is NotLoaded, so an unassigned field of this type starts there.
 */
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;

namespace Lagoon.Game.Levels;

public enum LevelLoadStatus
{
    NotLoaded = 0,
    Loaded = 1,
    Failed = 2,
}
