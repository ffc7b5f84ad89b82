using Lagoon.Engine;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Collect;

/// <summary>The host of every flight: an empty component on the overlay canvas the flying icons live on.</summary>
public sealed class CurvedCollectRunner : Behaviour
{
}
