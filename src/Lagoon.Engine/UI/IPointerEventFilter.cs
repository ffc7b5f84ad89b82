namespace Lagoon.Engine;

/// <summary>Lets a component that handles pointer events decline a particular one (a label only wants presses on its links).</summary>
public interface IPointerEventFilter
{
    bool AcceptsPointer(PointerEventData e);
}
