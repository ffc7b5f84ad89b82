using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Menu;

/// <summary>The three colours of a level stone: its face, its side and the light on its rim.</summary>
public sealed record TrackColor(Color Color, Color ShadowColor, Color SideLightColor);
