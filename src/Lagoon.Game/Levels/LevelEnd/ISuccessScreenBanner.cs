namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>A live event's banner on the level-success screen; the screen prepares the one it shows.</summary>
public interface ISuccessScreenBanner
{
    void Prepare();
}
