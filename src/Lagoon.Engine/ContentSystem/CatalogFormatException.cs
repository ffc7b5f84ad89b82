/*
 * Raised by ContentCatalog.Parse for JSON or entries it refuses.
 */
namespace Lagoon.Engine;

public sealed class CatalogFormatException(string message) : Exception(message);
