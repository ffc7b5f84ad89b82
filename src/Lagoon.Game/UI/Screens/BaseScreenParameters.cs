using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>The parameter record every screen's own record derives from.</summary>
public class BaseScreenParameters
{
}
