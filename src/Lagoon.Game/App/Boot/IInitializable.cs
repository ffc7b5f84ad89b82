using Lagoon.Engine;

namespace Lagoon.Game.App.Boot;

/// <summary>A start-up task: calls the callback exactly once with its own type, on success and failure alike.</summary>
public interface IInitializable
{
    void Initialize(Action<InitializableType> callback);
}
