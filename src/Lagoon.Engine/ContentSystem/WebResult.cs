/*
 * Outcome codes for web requests; a response whose result is never set reads as InProgress, not
 * Success.
 */
namespace Lagoon.Engine;

public enum WebResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}
