/*
 * Outcome of a content operation, which reads None until it finishes.
 */
namespace Lagoon.Engine;

public enum ContentStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
