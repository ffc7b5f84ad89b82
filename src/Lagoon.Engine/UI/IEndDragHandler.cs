/*
 * Lets a component receive a drag's end, with its pointer data.
 */
namespace Lagoon.Engine;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
