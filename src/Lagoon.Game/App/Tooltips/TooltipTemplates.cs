/*
 * Builds the default tooltip view in code: a root with its own canvas, an arrow for each side, and
 * one content object per tooltip type with its bubble. TooltipHelper registers BuildDefault as a
 * template, and the fields wired here are the ones TooltipView and the content objects use when a
 * tooltip opens. Contents are found by their Type in the view's tooltipObjects list, so a new kind
 * must be added to that list as well as built. Texts left empty here are filled by Prepare.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Tooltips;

/// <summary>The tooltip views' templates: the bubble and arrows of the house style, one content object per type.</summary>
public static class TooltipTemplates
{
    /// <summary>
    /// RewardTooltip walks these slots, not the reward list, so a fifth reward would not be shown.
    /// </summary>
    public const int ItemSlots = 4;
    /// <summary>
    /// Reward bubbles keep this height, since RewardTooltip changes only the width; the other
    /// contents set their own.
    /// </summary>
    public const float BubbleHeight = 250f;

    public static GameObject BuildDefault(GameObject? parent)
    {
        var root = EngineUI.CreateObject(TooltipHelper.TemplatePrefix + TooltipViewType.Default, parent);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = new Vector2(500, BubbleHeight);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = SortingLayers.Screens;
        // Raycasts pass through the tooltip to what lies under it. Closing does not depend on
        // them, as TooltipView reads presses from the input directly. The same group carries the
        // alpha used to reveal the bubble.
        root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var sorting = root.AddComponent<ScreenSortingManualHandler>();
        // ShowTooltip hands its base sorting to this handler, so the canvas has to be listed here
        // to be sorted with it.
        sorting.canvases.Add(new SortingBucket { canvas = canvas, sortingOffset = 0 });
        var view = root.AddComponent<TooltipView>();
        view.sortingManualHandler = sorting;

        // The down arrow sits past the bottom edge and shows when the bubble is above its caller;
        // the up arrow mirrors it. HandlePositions resets their x but keeps the y set here.
        view.down = Arrow(root, "Down", MenuArt.BubbleArrowDown, new Vector2(0.5f, 0), new Vector2(0, -20));
        view.up = Arrow(root, "Up", MenuArt.BubbleArrowUp, new Vector2(0.5f, 1), new Vector2(0, 20));

        var reward = Content<RewardTooltip>(root, TooltipType.Reward);
        // Slots are added from left to right, the order in which RewardTooltip fills and positions
        // them.
        for (var i = 0; i < ItemSlots; i++) reward.Items.Add(RewardItem(reward.Container.GameObject, i));
        view.tooltipObjects.Add(reward);

        var multiplier = Content<MultiplierTooltip>(root, TooltipType.Multiplier);
        var trophy = EngineUI.CreateObject("Trophy", multiplier.Container.GameObject).AddComponent<Image>();
        trophy.RectTransform.SizeDelta = new Vector2(130);
        trophy.RectTransform.AnchoredPosition = new Vector2(-110, 0);
        trophy.PreserveAspect = true;
        multiplier.trophyImage = trophy;
        multiplier.multiplierText = ScreenKit.CreateLabel(multiplier.Container.GameObject, "Text", "", 60, ScreenKit.BodyColor, TextAnchor.MiddleLeft, shadow: false);
        Place(multiplier.multiplierText, new Vector2(70, 0), new Vector2(260, 100));
        // MultiplierTooltip does not resize its bubble, so this size is final and the tooltip can
        // be placed before it is filled.
        multiplier.Container.SizeDelta = new Vector2(440, 200);
        view.tooltipObjects.Add(multiplier);

        var description = Content<DescriptionTooltip>(root, TooltipType.Description);
        description.text = ScreenKit.CreateLabel(description.Container.GameObject, "Text", "", 48, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        // Without wrapping, the preferred width is that of the unbroken text, and
        // DescriptionTooltip sizes the bubble from it. A text of 300 by 50 gives a bubble of 392
        // by 142.
        description.text.Wrap = false;
        description.textRect = description.text.RectTransform;
        view.tooltipObjects.Add(description);

        var timed = Content<TimeLimitedBoosterTooltip>(root, TooltipType.TimedBooster);
        var note = ScreenKit.CreateLabel(timed.Container.GameObject, "Text", "Lasts until its time runs out", 44, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        note.RectTransform.Stretch();
        // Prepare only switches this bubble on, so its size and note are settled here.
        timed.Container.SizeDelta = new Vector2(620, 160);
        view.tooltipObjects.Add(timed);
        return root;
    }

    /// <summary>
    /// Returns the arrow, not its holder: the view moves the arrow sideways but shows or hides it
    /// through its direct parent, so the holder must stay between arrow and root.
    /// </summary>
    static RectTransform Arrow(GameObject root, string name, string sprite, Vector2 anchor, Vector2 at)
    {
        var holder = EngineUI.CreateObject(name + "ArrowParent", root);
        ((RectTransform)holder.Transform).Stretch();
        var image = EngineUI.CreateObject(name + "Arrow", holder).AddComponent<Image>();
        image.Sprite = MenuArt.Get(sprite);
        image.RaycastTarget = false;
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(80, 48);
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// Wraps the bubble in a stretched object that carries the component. Only the inner container
    /// is switched on and off, so the component's own object is left active.
    /// </summary>
    static T Content<T>(GameObject root, TooltipType type) where T : TooltipObject, new()
    {
        var go = EngineUI.CreateObject(type + "Tooltip", root);
        ((RectTransform)go.Transform).Stretch();
        var o = go.AddComponent<T>();
        o.Type = type;
        var bubble = EngineUI.CreateObject("Container", go);
        var rt = (RectTransform)bubble.Transform;
        rt.SizeDelta = new Vector2(500, BubbleHeight);
        var image = bubble.AddComponent<Image>();
        image.Sprite = MenuArt.Get(MenuArt.Bubble);
        // Slicing keeps the corners undistorted while the bubble is resized to its content.
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        o.Container = rt;
        return o;
    }

    static RewardTooltipItem RewardItem(GameObject container, int index)
    {
        var go = EngineUI.CreateObject("Item" + index, container);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(RewardTooltip.ItemWidth, 200);
        var item = go.AddComponent<RewardTooltipItem>();
        var icon = EngineUI.CreateObject("Icon", go).AddComponent<Image>();
        icon.RectTransform.SizeDelta = new Vector2(170);
        icon.RectTransform.AnchoredPosition = new Vector2(0, 8);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        item._image = icon;
        var plus = EngineUI.CreateObject("Plus", go).AddComponent<Image>();
        plus.Sprite = MenuArt.Get(MenuArt.Plus);
        plus.RectTransform.SizeDelta = new Vector2(44);
        // Half a slot is 95, which puts the plus on the slot's right edge. Item centres lie 190
        // apart, so it falls midway between two neighbours.
        plus.RectTransform.AnchoredPosition = new Vector2(RewardTooltip.ItemWidth / 2, 20);
        plus.RaycastTarget = false;
        item._sumImage = plus;
        item.text = ScreenKit.CreateLabel(go, "Amount", "", 46, Color.White, TextAnchor.MiddleCenter);
        Place(item.text, new Vector2(0, -48), new Vector2(RewardTooltip.ItemWidth, 60));
        // RewardTooltipItem.Prepare writes to this label on each fill, so it must exist even
        // though it is set to empty there.
        item.cornerText = ScreenKit.CreateLabel(go, "Corner", "", 34, ScreenKit.BodyColor, TextAnchor.UpperRight, shadow: false);
        Place(item.cornerText, new Vector2(50, 70), new Vector2(90, 50));
        return item;
    }

    static void Place(Text text, Vector2 at, Vector2 size)
    {
        var rt = text.RectTransform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }
}
