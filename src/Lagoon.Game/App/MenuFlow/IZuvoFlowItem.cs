using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>A step that may start preparing when the flow begins; nobody waits for the task.</summary>
public interface IZuvoFlowItem
{
    Task PreProcess();
}
