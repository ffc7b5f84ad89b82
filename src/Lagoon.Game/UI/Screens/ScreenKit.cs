using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.UI.Screens;

/// <summary>The parts of the shared look a screen was built with.</summary>
public sealed class ScreenLook
{
    public required Image Backdrop { get; init; }
    public required RectTransform Panel { get; init; }
    public required Text Title { get; init; }
    public required RectTransform Content { get; init; }
    public ZuvoButton? CloseButton { get; init; }
    public ZuvoButton? PrimaryButton { get; init; }
    public Text? PrimaryLabel { get; init; }
}

/// <summary>
/// The look every pop-up shares, built from the interface art: a dimmed backdrop, a rounded panel with a
/// soft shadow, a ribbon title, a round close button and a big primary button, each button with its press
/// animation. Screen templates call these and add their own content.
/// </summary>
public static class ScreenKit
{
    public static readonly Color BackdropColor = new(0.03f, 0.06f, 0.16f, 0.55f);
    public static readonly Color TitleColor = Color.White;
    public static readonly Color BodyColor = ArtKit.Hex("#2D3F66");
    public static readonly Color TextShadow = new(0.1f, 0.08f, 0.25f, 0.55f);

    public static void RegisterTemplates(ResourceStore resources)
    {
        resources.RegisterTemplate(ScreenManager.ScreenCanvasTemplate, BuildScreenCanvas);
        OverlayWarningHelper.RegisterTemplates(resources);
    }

    /// <summary>The screen root: a canvas on the "Screens" layer over the portrait reference resolution.</summary>
    public static GameObject BuildScreenCanvas(GameObject? parent)
    {
        var canvas = EngineUI.CreateCanvas(ScreenManager.ScreenCanvasTemplate, SortingLayers.Screens, 0, 0.5f);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = ScreenConfig.PlaneDistance;
        if (parent is not null) canvas.GameObject.SetParent(parent, false);
        return canvas.GameObject;
    }

    /// <summary>A screen's root object: full size, sorting on its own, with the screen component.</summary>
    public static T CreateScreenRoot<T>(string name, GameObject? parent) where T : BaseScreen, new()
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = SortingLayers.Screens;
        go.AddComponent<CanvasGroup>();
        go.AddComponent<ScreenSortingHandler>();
        go.AddComponent<ScreenAppear>();
        return go.AddComponent<T>();
    }

    /// <summary>Backdrop, panel, ribbon title, close button (hides the screen) and an optional primary button.</summary>
    public static ScreenLook BuildLook(BaseScreen screen, string title, Vector2 panelSize, string? primaryText, bool closeButton = true)
    {
        var root = screen.GameObject;
        var backdropGo = EngineUI.CreateObject("Backdrop", root);
        ((RectTransform)backdropGo.Transform).Stretch();
        var backdrop = backdropGo.AddComponent<Image>();
        backdrop.Color = BackdropColor;
        // Dims the whole window when the scene under it fills the window.
        backdrop.FillsWindow = true;

        var panelGo = EngineUI.CreateObject("Panel", root);
        var panel = (RectTransform)panelGo.Transform;
        panel.SizeDelta = panelSize;
        panel.AnchoredPosition = new Vector2(0, 40);
        var panelImage = panelGo.AddComponent<Image>();
        panelImage.Sprite = UiArt.Get(UiArt.Panel);
        panelImage.Type = ImageType.Sliced;

        var ribbonGo = EngineUI.CreateObject("Ribbon", panelGo);
        var ribbon = (RectTransform)ribbonGo.Transform;
        ribbon.AnchorMin = ribbon.AnchorMax = new Vector2(0.5f, 1f);
        // Narrower than the panel, so the close button keeps the corner to itself.
        ribbon.SizeDelta = new Vector2(MathF.Max(420, panelSize.X - 150), 190);
        // The ribbon art is symmetric: centred on the panel.
        ribbon.AnchoredPosition = new Vector2(0, 26);
        var ribbonImage = ribbonGo.AddComponent<Image>();
        ribbonImage.Sprite = UiArt.Get(UiArt.Ribbon);
        ribbonImage.Type = ImageType.Sliced;
        ribbonImage.RaycastTarget = false;
        var titleText = CreateLabel(ribbonGo, "Title", title, 76, TitleColor, TextAnchor.MiddleCenter);
        var titleRect = (RectTransform)titleText.Transform;
        titleRect.Stretch();
        titleRect.OffsetMin = new Vector2(110, 50);
        titleRect.OffsetMax = new Vector2(-110, -20);

        var contentGo = EngineUI.CreateObject("Content", panelGo);
        var content = (RectTransform)contentGo.Transform;
        content.Stretch();
        content.OffsetMin = new Vector2(70, primaryText is null ? 70 : 230);
        content.OffsetMax = new Vector2(-70, -130);

        ZuvoButton? close = null;
        if (closeButton)
        {
            close = CreateButton(panelGo, "CloseButton", UiArt.Close, null, new Vector2(150, 150), sliced: false);
            var rt = (RectTransform)close.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
            rt.AnchoredPosition = new Vector2(-22, -22);
            close.AddPersistentListener(() => screen.HideScreen());
        }

        ZuvoButton? primary = null;
        Text? primaryLabel = null;
        if (primaryText is not null)
        {
            primary = CreateButton(panelGo, "PrimaryButton", UiArt.ButtonGreen, primaryText, new Vector2(MathF.Min(560, panelSize.X - 160), 190));
            var rt = (RectTransform)primary.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
            rt.AnchoredPosition = new Vector2(0, 130);
            primaryLabel = primary.GameObject.Find("Label")?.GetComponent<Text>();
        }
        return new ScreenLook { Backdrop = backdrop, Panel = panel, Title = titleText, Content = content, CloseButton = close, PrimaryButton = primary, PrimaryLabel = primaryLabel };
    }

    /// <summary>A game button on a sprite from the interface art, with a bold label and the press animations.</summary>
    public static ZuvoButton CreateButton(GameObject parent, string name, string sprite, string? label, Vector2 size, bool sliced = true, float fontSize = 72)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Sprite = UiArt.Get(sprite);
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        var button = go.AddComponent<ZuvoButton>();
        button.Animations = ButtonClips.Default;
        if (label is not null)
        {
            var text = CreateLabel(go, "Label", label, fontSize, Color.White, TextAnchor.MiddleCenter);
            var rt = (RectTransform)text.Transform;
            rt.Stretch();
            // Centred on the button's face (above its lip), a little lower still: a line box centres capitals high.
            rt.OffsetMin = new Vector2(20, size.Y * 0.11f);
            rt.OffsetMax = new Vector2(-20, -size.Y * 0.10f);
        }
        return button;
    }

    /// <summary>A bold label with a soft drop shadow.</summary>
    public static Text CreateLabel(GameObject parent, string name, string content, float size, Color color, TextAnchor alignment, bool shadow = true, bool bold = true)
    {
        var text = EngineUI.CreateObject(name, parent).AddComponent<Text>();
        Style(text, size, color, alignment, bold);
        text.Content = content;
        if (shadow)
        {
            var s = text.GameObject.AddComponent<Shadow>();
            s.EffectColor = TextShadow;
            s.EffectDistance = new Vector2(0, -MathF.Max(2f, size * 0.07f));
        }
        return text;
    }

    static void Style(Text t, float size, Color color, TextAnchor alignment, bool bold)
    {
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        t.Wrap = true;
        t.Bold = bold;
    }
}

/// <summary>Pops the panel in and fades the backdrop each time a screen opens.</summary>
public sealed class ScreenAppear : Behaviour
{
    Tween? panelTween, fadeTween;

    public float Duration { get; set; } = 0.28f;

    protected override void OnEnable()
    {
        panelTween?.Kill();
        fadeTween?.Kill();
        var panel = GameObject.Find("Panel");
        if (panel is not null)
        {
            var t = panel.Transform;
            t.LocalScale = new Vector3(0.82f);
            panelTween = t.ScaleTo(1f, Duration).SetEase(Ease.OutBack).SetUnscaled().SetLink(panel);
        }
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0;
            fadeTween = Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, Duration * 0.6f).SetUnscaled().SetLink(GameObject);
        }
    }
}

/// <summary>The buttons' shared clips, frozen as every button of every world plays them: a quick squash on press, a springy return, a faded disabled look.</summary>
public static class ButtonClips
{
    public const float PressedScale = 0.9f;

    public static readonly AnimationClip Normal = new AnimationClip("Normal", 0.24f, static (go, t, _) =>
    {
        var s = PressedScale + (1 - PressedScale) * Easing.Evaluate(Ease.OutBack, System.Math.Clamp(t / 0.24f, 0, 1));
        go.Transform.LocalScale = new Vector3(s, s, 1);
        if (go.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
    }).Freeze();

    public static readonly AnimationClip Pressed = new AnimationClip("Pressed", 0.08f, static (go, t, _) =>
    {
        var s = 1 - (1 - PressedScale) * Easing.Evaluate(Ease.OutQuad, System.Math.Clamp(t / 0.08f, 0, 1));
        go.Transform.LocalScale = new Vector3(s, s, 1);
    }).Freeze();

    public static readonly AnimationClip Disabled = new AnimationClip("Disabled", 0.15f, static (go, t, _) =>
    {
        go.Transform.LocalScale = Vector3.One;
        var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        g.Alpha = 1 - 0.45f * System.Math.Clamp(t / 0.15f, 0, 1);
    }).Freeze();

    public static ButtonAnimations Default => new() { Normal_Animation = Normal, Pressed_Animation = Pressed, Disabled_Animation = Disabled };
}
