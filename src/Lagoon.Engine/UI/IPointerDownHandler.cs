/*
 * Lets a component receive a pointer press, with its event data.
 */
namespace Lagoon.Engine;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
