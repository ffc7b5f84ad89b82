using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>A component on the level controller's object that adds one kind of rules to the level.</summary>
public abstract class GameControllerExtensionBase<T> : Behaviour where T : CustomLevelPropertiesBase
{
    protected GameControllerBase<T>? _gameController;

    internal void AttachTo(GameControllerBase<T> controller) => _gameController = controller;

    public abstract ExtensionType GetExtensionType();

    /// <summary>Runs once the controller has taken the extension in.</summary>
    public virtual void Init()
    {
    }
}
