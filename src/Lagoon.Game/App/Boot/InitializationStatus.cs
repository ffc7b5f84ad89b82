/*
 * Marks how far a start-up task, or a whole mode, has come.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.Boot;

public enum InitializationStatus
{
    NotStarted = 0,
    InProgress = 1,
    Completed = 2,
}
