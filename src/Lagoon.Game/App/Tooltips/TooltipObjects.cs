using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.LiveEvents.Tournament;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

public enum TooltipType
{
    Reward = 0,
    Multiplier = 1,
    TimedBooster = 2,
    Description = 3,
}

public enum TooltipViewType
{
    Default = 0,
    Silver = 1,
    Gold = 2,
}

public enum VerticalViewType
{
    AlwaysOnTop = 0,
    AlwaysOnBottom = 1,
    Dynamic = 2,
}

public enum HorizontalViewType
{
    Static = 0,
    Dynamic = 1,
    Centered = 2,
}

/// <summary>One kind of content a tooltip view can show, inside its own container (the bubble).</summary>
public abstract class TooltipObject : Behaviour
{
    public TooltipType Type;

    public RectTransform Container = null!;

    public abstract void Prepare(object[] data);

    protected void OpenContainer() => Container.GameObject.SetActive(true);
}

/// <summary>One reward of a reward tooltip: its icon, a plus sign after it unless it is the last, and its amount.</summary>
public sealed class RewardTooltipItem : Behaviour
{
    public Image _image = null!;
    public Image _sumImage = null!;
    public Text text = null!;
    public Text cornerText = null!;

    public void Prepare(RewardData reward, bool showPlus)
    {
        _image.Sprite = SpriteLibraryHelper.GetSprite(reward.Type, SpriteStyle.Ribbon);
        _sumImage.GameObject.SetActive(showPlus);
        text.Content = reward.GetText();
        cornerText.Content = "";
    }
}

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

/// <summary>The length of a multiplier in whole minutes, with the player's league trophy.</summary>
public sealed class MultiplierTooltip : TooltipObject
{
    public Text multiplierText = null!;
    public string multiplierTextFormat = "{0} min";
    public Image trophyImage = null!;

    public override void Prepare(object[] data)
    {
        OpenContainer();
        var seconds = data.Length > 0 && data[0] is int s ? s : 0;
        trophyImage.Sprite = SpriteLibraryHelper.GetSprite((SpriteType)(60 + (int)LeagueHelper.LeagueType), SpriteStyle.Default);
        multiplierText.Content = string.Format(CultureInfo.InvariantCulture, multiplierTextFormat, seconds / 60);
    }
}

/// <summary>A line of text; the bubble takes the text's size.</summary>
public sealed class DescriptionTooltip : TooltipObject
{
    public Text text = null!;
    public RectTransform textRect = null!;

    public override void Prepare(object[] data)
    {
        OpenContainer();
        text.Content = data.Length > 0 && data[0] is string s ? s : "";
        text.ForceMeshUpdate();
        textRect.SizeDelta = new Vector2(text.PreferredWidth, text.PreferredHeight);
        Container.SizeDelta = textRect.SizeDelta + new Vector2(2 * RewardTooltip.Padding, 2 * RewardTooltip.Padding);
    }
}

/// <summary>The timed booster's note; all in its template.</summary>
public sealed class TimeLimitedBoosterTooltip : TooltipObject
{
    public override void Prepare(object[] data) => OpenContainer();
}
