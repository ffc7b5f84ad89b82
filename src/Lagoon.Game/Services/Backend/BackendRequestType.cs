/*
 * Tells which HTTP method an endpoint accepts and a request uses.
 */
namespace Lagoon.Game.Services.Backend;

public enum BackendRequestType
{
    Get = 0,
    Post = 1,
}
