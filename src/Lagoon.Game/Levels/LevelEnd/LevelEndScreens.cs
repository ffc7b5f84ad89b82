/*
 * Connects the level's screens to the screen system and supplies the pieces they are built from.
 * Register runs through the start hook before the first scene and stores one build function per
 * screen type; Show later asks the screen manager for a type and casts the result. The remaining
 * helpers are called from the screens' Build methods: Label, Hero and Badge hang from the top edge
 * of their parent, so their y is negative, while BottomButton measures y upwards from the bottom
 * edge. No state is kept here; templates live in the current world's resources.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.FailWarnings;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Registers the level's screen templates with the screen system.</summary>
public static class LevelEndScreens
{
    /// <summary>
    /// Templates must be in the resources before a screen is requested, hence the moment before the
    /// first scene.
    /// </summary>
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var resources = World.Current.Resources;
        Register(resources, ScreenType.SuccessScreen, SuccessScreen.Build);
        Register(resources, ScreenType.FailScreen, FailScreen.Build);
        // The three info screens share one builder; each lambda fixes the element kind, since a
        // template function receives nothing but the parent.
        Register(resources, ScreenType.SwitcherInfoScreen, p => ElementInfoScreen.Build(p, ElementInfoKind.Switcher));
        Register(resources, ScreenType.StopInfoScreen, p => ElementInfoScreen.Build(p, ElementInfoKind.Stop));
        Register(resources, ScreenType.ZodePathInfoScreen, p => ElementInfoScreen.Build(p, ElementInfoKind.ZodePath));
    }

    /// <summary>
    /// The key ends in the enum member's name, as in "Screens/FailScreen", so renaming a member
    /// changes the key as well.
    /// </summary>
    static void Register(ResourceStore resources, ScreenType type, Func<GameObject?, GameObject> build) =>
        resources.RegisterTemplate("Screens/" + type, build);

    /// <summary>
    /// The cast yields null instead of throwing when the manager returns null or a screen of
    /// another class.
    /// </summary>
    internal static T? Show<T>(ScreenType type, BaseScreenParameters parameters) where T : BaseScreen =>
        ScreenManager.ShowScreen(type, parameters) as T;

    /// <summary>A label placed by its centre in a top-anchored content area.</summary>
    internal static Text Label(GameObject parent, string name, string content, float size, Color color, float y, float width, float height, bool shadow = false)
    {
        var text = ScreenKit.CreateLabel(parent, name, content, size, color, TextAnchor.MiddleCenter, shadow);
        var rt = (RectTransform)text.Transform;
        // Both anchors sit at the middle of the top edge, so a y of -430 places the label 430
        // units below it, whatever the parent's height.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(0, y);
        return text;
    }

    /// <summary>A soft rotating shine with an icon from the sprite library on it.</summary>
    internal static GameObject Hero(GameObject parent, SpriteType icon, Color shine, float y, float size)
    {
        var go = ShiningSlot(parent, shine, y, size);
        var iconGo = EngineUI.CreateObject("Icon", go);
        ((RectTransform)iconGo.Transform).SizeDelta = new Vector2(size * 0.58f);
        // The icon takes 58% of the slot, about 220 units in a slot of 380, so the shine stays
        // visible around it.
        var iconImage = iconGo.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        iconGo.AddComponent<SpriteUpdater>().UpdateSprite(icon, SpriteStyle.Default);
        return go;
    }

    /// <summary>A shine with a round badge and a bold glyph on it, for news the sprite library has no icon for.</summary>
    internal static GameObject Badge(GameObject parent, string glyph, Color face, Color shine, float y, float size)
    {
        var go = ShiningSlot(parent, shine, y, size);
        var badgeGo = EngineUI.CreateObject("Badge", go);
        ((RectTransform)badgeGo.Transform).SizeDelta = new Vector2(size * 0.52f);
        // Disc and glyph both scale with the slot: a size of 300 gives a disc of 156 and a font
        // size of 90.
        var badge = badgeGo.AddComponent<Image>();
        badge.Sprite = UiArt.Get(UiArt.Circle);
        badge.Color = face;
        badge.RaycastTarget = false;
        var label = ScreenKit.CreateLabel(badgeGo, "Glyph", glyph, size * 0.3f, Color.White, TextAnchor.MiddleCenter);
        ((RectTransform)label.Transform).Stretch();
        return go;
    }

    /// <summary>The "Hero" slot both pictures share: a square hung from the top with a turning shine filling it.</summary>
    static GameObject ShiningSlot(GameObject parent, Color shine, float y, float size)
    {
        var go = EngineUI.CreateObject("Hero", parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(size);
        rt.AnchoredPosition = new Vector2(0, y);
        var shineGo = EngineUI.CreateObject("Shine", go);
        ((RectTransform)shineGo.Transform).Stretch();
        var image = shineGo.AddComponent<Image>();
        image.Sprite = UiArt.Get(UiArt.Shine);
        image.Color = shine;
        // Shine, icon and badge are decoration, so none of them may catch taps meant for controls.
        image.RaycastTarget = false;
        // The turner sits on the shine's own object and not on the slot, otherwise the icon or
        // badge, a sibling of the shine, would turn too.
        shineGo.AddComponent<TurnerMain>();
        return go;
    }

    /// <summary>A button anchored to the panel's bottom edge.</summary>
    internal static ZuvoButton BottomButton(GameObject panel, string name, string sprite, string label, Vector2 size, float y, float fontSize = 72)
    {
        var button = ScreenKit.CreateButton(panel, name, sprite, label, size, fontSize: fontSize);
        var rt = (RectTransform)button.Transform;
        // Anchored to the bottom edge, so y is positive: the fail screen puts Retry at 250 and
        // Skip at 95, below it.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, y);
        return button;
    }
}
