/*
 * Shows a library sprite on its Image component: Awake, or a call with a new type and style, looks
 * the sprite up through SpriteLibraryHelper and assigns it.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Art;

/// <summary>An image that shows a library sprite.</summary>
public sealed class SpriteUpdater : Behaviour
{
    Image? image;

    public SpriteType spriteType;
    public SpriteStyle spriteStyle;

    public bool isBoosterSprite => SpriteLibrary.IsBoosterSpriteType(spriteType);

    protected override void Awake() => UpdateSprite();

    public void UpdateSprite(SpriteType type, SpriteStyle style)
    {
        spriteType = type;
        spriteStyle = style;
        UpdateSprite();
    }

    public void UpdateSprite()
    {
        image ??= GetComponent<Image>();
        if (image is null)
        {
            Log.Error("SpriteUpdater requires an Image component", this);
            return;
        }
        // A failed lookup returns null, which replaces whatever sprite the image showed before.
        image.Sprite = SpriteLibraryHelper.GetSprite(spriteType, spriteStyle);
    }
}
