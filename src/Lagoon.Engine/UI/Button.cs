namespace Lagoon.Engine;

/// <summary>A click target: its listeners run when a press is released over it.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        SetPressed(true);
    }

    public virtual void OnPointerUp(PointerEventData e) => SetPressed(false);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
