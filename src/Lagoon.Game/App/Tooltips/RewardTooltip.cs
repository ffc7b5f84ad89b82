using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

/// <summary>A row of rewards; the bubble grows to hold the ones shown.</summary>
public sealed class RewardTooltip : TooltipObject
{
    public const float ItemWidth = 190f;
    public const float Padding = 46f;

    public List<RewardTooltipItem> Items = new();

    public int ShownCount { get; private set; }

    public override void Prepare(object[] data)
    {
        OpenContainer();
        var rewards = data.Length > 0 && data[0] is List<RewardData> list ? list : [];
        ShownCount = 0;
        for (var i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            var shown = i < rewards.Count;
            item.GameObject.SetActive(shown);
            if (!shown) continue;
            item.Prepare(rewards[i], i < rewards.Count - 1);
            ShownCount++;
        }
        // Laid out by hand: the row is short and the bubble's width must be known before it is placed.
        var width = ShownCount * ItemWidth;
        for (var i = 0; i < ShownCount; i++)
            ((RectTransform)Items[i].Transform).AnchoredPosition = new Vector2(-width / 2 + ItemWidth * (i + 0.5f), 0);
        Container.SizeDelta = new Vector2(MathF.Max(ItemWidth, width) + 2 * Padding, Container.SizeDelta.Y);
    }
}
