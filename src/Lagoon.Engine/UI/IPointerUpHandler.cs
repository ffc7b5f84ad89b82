/*
 * Lets a component receive a pointer release, with its event data.
 */
namespace Lagoon.Engine;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
