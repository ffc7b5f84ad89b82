using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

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
