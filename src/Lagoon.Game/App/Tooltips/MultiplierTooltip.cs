/*
 * Fills a tooltip with a duration and the trophy of the current league.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.LiveEvents.Tournament;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

/// <summary>The length of a multiplier in whole minutes, with the player's league trophy.</summary>
public sealed class MultiplierTooltip : TooltipObject
{
    public Text multiplierText = null!;
    public string multiplierTextFormat = "{0} min";
    public Image trophyImage = null!;

    public override void Prepare(object[] data)
    {
        OpenContainer();
        // A missing or non-int first entry counts as 0 seconds. The integer division below drops
        // the remainder, so 150 seconds read "2 min" and 59 read "0 min".
        var seconds = data.Length > 0 && data[0] is int s ? s : 0;
        trophyImage.Sprite = SpriteLibraryHelper.GetSprite((SpriteType)(60 + (int)LeagueHelper.LeagueType), SpriteStyle.Default);
        multiplierText.Content = string.Format(CultureInfo.InvariantCulture, multiplierTextFormat, seconds / 60);
    }
}
