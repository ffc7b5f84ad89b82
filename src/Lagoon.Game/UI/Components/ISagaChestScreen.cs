using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>What the milestone chest screen offers its animation: the end of the claim.</summary>
public interface ISagaChestScreen
{
    void OnClaimEnd();
}
