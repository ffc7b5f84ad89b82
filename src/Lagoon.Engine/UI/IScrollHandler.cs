/*
 * Lets a component receive scroll input through the shared pointer event type.
 */
namespace Lagoon.Engine;

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
