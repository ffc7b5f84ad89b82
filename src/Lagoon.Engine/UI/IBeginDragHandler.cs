/*
 * Lets a component receive a drag's beginning, with its pointer data.
 */
namespace Lagoon.Engine;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
