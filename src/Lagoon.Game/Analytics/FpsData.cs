using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;

namespace Lagoon.Game.Analytics;

/// <summary>Average and minimum frame rate of a span.</summary>
public readonly record struct FpsData(int AverageFps, int MinimumFps);
