namespace Lagoon.Engine;

/// <summary>Takes the presses that no interface element took: the 3D board's ray cast plugs in here.</summary>
public interface IWorldPointerHandler
{
    void OnPointerDown(PointerEventData e);
    void OnPointerDrag(PointerEventData e);
    void OnPointerUp(PointerEventData e);
}
