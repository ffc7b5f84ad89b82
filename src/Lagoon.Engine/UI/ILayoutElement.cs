namespace Lagoon.Engine;

/// <summary>Sizes a component asks of the layout (axis 0 horizontal, 1 vertical); negative means no opinion.</summary>
public interface ILayoutElement
{
    float GetMinSize(int axis);
    float GetPreferredSize(int axis);
    float GetFlexibleSize(int axis);
}
