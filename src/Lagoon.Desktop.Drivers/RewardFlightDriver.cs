/*
 * Attach registers the showcase and adds a RewardFlightShots system, which takes the pictures and
 * asks the world to quit, so this driver ends itself.
 */
using Lagoon.Engine;

namespace Lagoon.Desktop.Drivers;

/// <summary>The reward-flight showcase in place of the game, photographed by <see cref="RewardFlightShots"/>.</summary>
sealed class RewardFlightDriver(string shots) : IDesktopDriver
{
    RewardFlightShots? photographer;

    public string Option => "--reward-flight";

    public bool EndsItself => true;

    public string? Scene => Lagoon.Game.UI.Showcase.UiShowcase.RewardFlightScene;

    /// <summary>
    /// Null before Attach as well as when nothing has failed.
    /// </summary>
    public string? Failure => photographer?.Failure;

    public void Attach(World world, Lagoon.Engine.Raylib.RaylibPlatform platform)
    {
        Lagoon.Game.UI.Showcase.UiShowcase.Register(world, "reward-flight");
        photographer = new RewardFlightShots(world, platform.RequestScreenshot, shots);
        world.AddSystem(photographer);
    }
}
