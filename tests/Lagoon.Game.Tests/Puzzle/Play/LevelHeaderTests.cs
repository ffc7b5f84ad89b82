using Lagoon.Engine;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>The level's header never shows "LEVEL" without its number, not even on the scene's first frame.</summary>
public sealed class LevelHeaderTests
{
    [Fact]
    public void The_level_label_is_hidden_until_it_carries_the_levels_number()
    {
        using (var host = new Lagoon.Engine.Testing.TestHost(resources: App.Fixtures.ShippedResources()))
        {
            // The scene as built, before its controller has started.
            var controller = GameSceneBuilder.Build();
            var pill = controller.LevelNumberText.Transform.Parent!.GameObject;
            Assert.False(pill.ActiveSelf);
            Assert.Equal("", controller.LevelNumberText.Content);
        }
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 7);
        var label = h.Controller.LevelNumberText;
        Assert.Equal("LEVEL 7", label.Content);
        Assert.True(label.GameObject.ActiveInHierarchy);
    }
}
