using Lagoon.Engine;

namespace Lagoon.Game.App.Timers;

/// <summary>The component behind <see cref="RoutineHelper"/>, on a persistent object named "RoutineRunner".</summary>
public sealed class RoutineRunner : Behaviour
{
}
