/*
 * Says whether the loading screen waits for a start-up task.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.Boot;

public enum InitializationMode
{
    HoldLoadingScreen = 0,
    UnHoldLoadingScreen = 1,
}
