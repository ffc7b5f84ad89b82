/*
 * Shows one text in a tooltip bubble, sizing the text's rectangle first and the container around
 * it.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

/// <summary>A line of text; the bubble takes the text's size.</summary>
public sealed class DescriptionTooltip : TooltipObject
{
    public Text text = null!;
    public RectTransform textRect = null!;

    public override void Prepare(object[] data)
    {
        OpenContainer();
        text.Content = data.Length > 0 && data[0] is string s ? s : "";
        // The mesh must be rebuilt before the preferred size is read; padding is then added on
        // both sides.
        text.ForceMeshUpdate();
        textRect.SizeDelta = new Vector2(text.PreferredWidth, text.PreferredHeight);
        Container.SizeDelta = textRect.SizeDelta + new Vector2(2 * RewardTooltip.Padding, 2 * RewardTooltip.Padding);
    }
}
