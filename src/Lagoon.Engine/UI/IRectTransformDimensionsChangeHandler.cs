namespace Lagoon.Engine;

/// <summary>Told by the layout when its element's size changed (and on its first layout); children are laid out after it.</summary>
public interface IRectTransformDimensionsChangeHandler
{
    void OnRectTransformDimensionsChange();
}
