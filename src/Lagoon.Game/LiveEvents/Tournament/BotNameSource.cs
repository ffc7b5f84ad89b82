using Lagoon.Engine;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>
/// The one place the bots ask for the player's name and their avatars. The player profile is not in the game yet,
/// so the player is "User" and avatars are indices into the avatar sets' sizes below; the profile's own answers go here.
/// </summary>
public static class BotNameSource
{
    public const int IconCount = 12;
    public const int FrameCount = 6;

    public static string PlayerName() => World.Current.Store.GetString("PlayerName", "");

    public static int[] Avatars(int count, bool frames, Random random)
    {
        var size = frames ? FrameCount : IconCount;
        var result = new int[Math.Max(0, count)];
        for (var i = 0; i < result.Length; i++) result[i] = random.Next(size);
        return result;
    }
}
