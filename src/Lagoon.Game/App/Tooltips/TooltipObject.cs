using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

/// <summary>One kind of content a tooltip view can show, inside its own container (the bubble).</summary>
public abstract class TooltipObject : Behaviour
{
    public TooltipType Type;

    public RectTransform Container = null!;

    public abstract void Prepare(object[] data);

    protected void OpenContainer() => Container.GameObject.SetActive(true);
}
