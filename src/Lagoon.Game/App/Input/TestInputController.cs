/*
 * Answers the base controller's tap-constraint query with a constant false.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.Input;

public sealed class TestInputController : InputControllerBase
{
    protected override bool HasTapConstraint() => false;
}
