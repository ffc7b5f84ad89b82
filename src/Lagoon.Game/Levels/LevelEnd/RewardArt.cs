/*
 * Draws the snowflake icon in code and serves it from an atlas that Get builds on first use;
 * LevelSuccessReward shows it for the time-limited seasonal event.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>The reward icons no sprite library holds: the time-limited seasonal event's snowflake.</summary>
public static class RewardArt
{
    public const string Snowflake = "Snowflake";

    sealed class State
    {
        public SpriteAtlas? Atlas;
    }

    public static Sprite Get(string name)
    {
        var s = World.Current.GetState<State>();
        // The atlas is kept in the current world's state and not in a static field, so a new world
        // builds its own and later calls reuse it.
        s.Atlas ??= new SpriteAtlasBuilder("RewardArt", padding: 2, maxSize: 512).Add(Snowflake, IconArt.CellSize, IconArt.CellSize, DrawSnowflake).Build();
        return s.Atlas[name];
    }

    static void DrawSnowflake(PixelCanvas c)
    {
        var o = new Vector2(IconArt.CellSize / 2f);
        var ice = ArtKit.Hex("#7FD3FF");
        // Each line runs through the centre to both sides, so three lines at 0, 60 and 120 degrees
        // make six arms, each 66 units long.
        for (var arm = 0; arm < 3; arm++)
        {
            var angle = arm * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 66f;
            c.Fill(Shape.Line(o - d, o + d, 16f), ice);
        }
        c.Fill(Shape.Star(o, 40f, 16f, 6, 30f), ice);
        c.Fill(Shape.Hexagon(o, 14f), Color.White);
    }
}
