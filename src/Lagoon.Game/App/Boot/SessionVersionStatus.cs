/*
 * A field left at its default reads as NotDetermined, being zero.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.Boot;

public enum SessionVersionStatus
{
    NotDetermined = 0,
    NoChange = 1,
    NewInstall = 2,
    Updated = 3,
}
