/*
 * Tells how a deletion request ended; an unassigned value reads as Accepted.
 */
namespace Lagoon.Backend;

public enum DeletionOutcome
{
    Accepted = 0,
    UnknownUser = 1,
    ForeignSession = 2,
}
