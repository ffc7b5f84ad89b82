using System.Numerics;
using System.Text;
using Lagoon.Engine;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Services.Consent;

public sealed class LegalTextScreenParameters(string title, string body) : BaseScreenParameters
{
    public string Title { get; } = title;
    public string Body { get; } = body;
}

/// <summary>A policy text shipped with the game, in a panel that scrolls; the close button and Close hide it.</summary>
public sealed class LegalTextScreen : BaseScreen<LegalTextScreenParameters>
{
    public const float Width = 1100f;
    public const float Height = 1700f;

    public Text Title { get; private set; } = null!;
    public Text Body { get; private set; } = null!;
    public ScrollRect Scroll { get; private set; } = null!;
    public ZuvoButton CloseButton { get; private set; } = null!;

    /// <summary>
    /// Shows the shipped text a policy key names ("Resources/Legal/PrivacyPolicy.md", read as the asset "Legal/PrivacyPolicy");
    /// false, logged, when the value names no shipped text.
    /// </summary>
    public static bool Open(string title, string value)
    {
        var text = AssetPath(value) is { } path ? World.Current.Resources.LoadText(path) : null;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("[Privacy] The link names no text shipped with the game: \"" + value + "\".");
            return false;
        }
        return ScreenManager.ShowScreen(ScreenType.LegalTextScreen, new LegalTextScreenParameters(title, Plain(text))) is not null;
    }

    /// <summary>The asset path of a shipped file's name, or null for anything outside the assets.</summary>
    public static string? AssetPath(string value)
    {
        var v = value.Trim().Replace('\\', '/');
        const string root = "Resources/";
        if (v.StartsWith(root, StringComparison.Ordinal)) v = v[root.Length..];
        var dot = v.LastIndexOf('.');
        if (dot > v.LastIndexOf('/')) v = v[..dot];
        // The resource store refuses a path that climbs out of the assets, so nothing else is ever read.
        return v.Length > 0 ? v : null;
    }

    /// <summary>The file's text as the panel shows it: the heading line dropped, wrapped lines joined, paragraphs kept.</summary>
    public static string Plain(string markdown)
    {
        var b = new StringBuilder();
        var paragraph = false;
        foreach (var raw in markdown.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#')) continue;
            if (line.Length == 0)
            {
                paragraph = false;
                continue;
            }
            if (!paragraph && b.Length > 0) b.Append("\n\n");
            else if (paragraph) b.Append(' ');
            b.Append(line);
            paragraph = true;
        }
        return b.ToString();
    }

    protected override void Prepare(LegalTextScreenParameters parameters)
    {
        Title.Content = parameters.Title;
        Body.Content = parameters.Body;
        Scroll.VerticalNormalizedPosition = 1f;
        isScreenActive = true;
    }

    public override void PrepareOnce() => CloseButton.AddPersistentListener(() =>
    {
        if (isScreenActive) HideScreen();
    });

    public override void HideScreen(string? source)
    {
        isScreenActive = false;
        base.HideScreen(source);
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<LegalTextScreen>(nameof(ScreenType.LegalTextScreen), parent);
        // Wider and taller than the pop-ups that open it, so none of theirs shows around it.
        var look = ScreenKit.BuildLook(screen, "Privacy Policy", new Vector2(Width, Height), "Close");
        screen.Title = look.Title;
        screen.CloseButton = look.PrimaryButton!;

        var viewport = EngineUI.CreateObject("Viewport", look.Content.GameObject);
        var vrt = (RectTransform)viewport.Transform;
        vrt.Stretch();
        vrt.OffsetMin = new Vector2(0, 20);
        viewport.AddComponent<RectMask>();
        // The whole area takes drags, also between the lines.
        var hit = viewport.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0);

        var body = ScreenKit.CreateLabel(viewport, "Body", "", 50, ScreenKit.BodyColor, TextAnchor.UpperLeft, shadow: false, bold: false);
        body.RichText = false;
        body.RaycastTarget = false;
        var brt = body.RectTransform;
        brt.AnchorMin = new Vector2(0, 1);
        brt.AnchorMax = new Vector2(1, 1);
        brt.Pivot = new Vector2(0.5f, 1);
        brt.SizeDelta = new Vector2(-20, 0);
        brt.AnchoredPosition = Vector2.Zero;
        body.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        screen.Body = body;

        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Viewport = vrt;
        scroll.Content = brt;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        screen.Scroll = scroll;
        return screen.GameObject;
    }
}
