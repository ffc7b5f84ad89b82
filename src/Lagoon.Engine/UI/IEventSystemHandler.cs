/*
 * Gives the pointer, drag and scroll handler interfaces one memberless base type.
 */
namespace Lagoon.Engine;

public interface IEventSystemHandler { }
