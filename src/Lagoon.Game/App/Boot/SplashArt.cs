/*
 * Builds the full-screen backdrop as a fresh object tree on each call and keeps no reference to
 * it. Build adds the layers from back to front: sky, water, wave bands, glow, logo, then text, so
 * the creation order is the drawing order. WaveBand and Place set the anchors that tie each layer
 * to a fraction of the parent's size. The splash and loading controllers also use Place for their
 * own labels and bar, and the loading controller hangs its bar under the returned root, so hiding
 * that root hides the bar too.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>
/// The splash picture: a bright sky over the lagoon with the game's hex-block logo and its name. The splash object and
/// the loading scene's backdrop both draw it, so the hand-over between them shows no seam.
/// </summary>
public static class SplashArt
{
    public const string Title = "Lagoon";
    public const string Tagline = "Hex Puzzle";
    public static readonly Color Water = ArtKit.Hex("#3FA9E0");
    public static readonly Color DeepWater = ArtKit.Hex("#1F6FB8");

    /// <summary>Builds the picture, full size, under <paramref name="parent"/>; answers its root.</summary>
    public static GameObject Build(GameObject parent, string name = "SplashPicture")
    {
        var root = EngineUI.CreateObject(name, parent);
        ((RectTransform)root.Transform).Stretch();

        var sky = EngineUI.CreateImage("Sky", root, Color.White, UiArt.Get(UiArt.Sky));
        sky.RectTransform.Stretch();
        sky.RaycastTarget = false;

        // The lagoon: the lower third, with two bands of waves along its shore.
        var lagoon = EngineUI.CreateImage("Lagoon", root, Water, UiArt.Get(UiArt.White));
        lagoon.Type = ImageType.Sliced;
        lagoon.RaycastTarget = false;
        var lrt = lagoon.RectTransform;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = new Vector2(1, 0.34f);
        // The negative minimum and positive right offset push the rectangle 40 units past the
        // left, right and bottom edges; the zero top offset keeps the shoreline exactly at 0.34,
        // where ShoreWaves sits.
        lrt.OffsetMin = new Vector2(-40, -40);
        lrt.OffsetMax = new Vector2(40, 0);
        var deep = EngineUI.CreateImage("Deep", root, DeepWater, UiArt.Get(UiArt.White));
        deep.Type = ImageType.Sliced;
        deep.RaycastTarget = false;
        deep.RectTransform.AnchorMin = Vector2.Zero;
        deep.RectTransform.AnchorMax = new Vector2(1, 0.14f);
        deep.RectTransform.OffsetMin = new Vector2(-40, -40);
        deep.RectTransform.OffsetMax = new Vector2(40, 0);
        WaveBand(root, "ShoreWaves", 0.34f, Color.White.WithAlpha(0.75f), 0);
        WaveBand(root, "Waves", 0.22f, Color.White.WithAlpha(0.3f), 130);
        // Tinted with the shallow water's colour and anchored at the top of Deep, so it breaks up
        // the straight edge between the two blues.
        WaveBand(root, "DeepWaves", 0.14f, Water.WithAlpha(0.8f), 60);

        var glow = EngineUI.CreateImage("Glow", root, Color.White.WithAlpha(0.7f), UiArt.Get(UiArt.Glow));
        glow.RaycastTarget = false;
        Place(glow.RectTransform, new Vector2(0.5f, 0.66f), new Vector2(1100, 1100), Vector2.Zero);

        var logo = EngineUI.CreateImage("Logo", root, Color.White, StartupArt.Get(StartupArt.Logo));
        logo.RaycastTarget = false;
        Place(logo.RectTransform, new Vector2(0.5f, 0.66f), new Vector2(620, 620), Vector2.Zero);

        var title = ScreenKit.CreateLabel(root, "Title", Title, 210, Color.White, TextAnchor.MiddleCenter);
        // Measured from the logo's centre: the logo ends at -310 and, with centred pivots, this
        // box spans -340 to -600, leaving a 30-unit gap.
        Place(title.RectTransform, new Vector2(0.5f, 0.66f), new Vector2(1100, 260), new Vector2(0, -470));
        var outline = title.GameObject.AddComponent<Outline>();
        outline.EffectColor = ArtKit.Hex("#1F5FA8");
        outline.EffectDistance = new Vector2(6, -6);
        var tagline = ScreenKit.CreateLabel(root, "Tagline", Tagline, 74, ArtKit.Hex("#1F5FA8"), TextAnchor.MiddleCenter, shadow: false);
        Place(tagline.RectTransform, new Vector2(0.5f, 0.66f), new Vector2(900, 110), new Vector2(0, -640));
        return root;
    }

    static void WaveBand(GameObject root, string name, float anchorY, Color color, float shift)
    {
        var wave = EngineUI.CreateImage(name, root, color, StartupArt.Get(StartupArt.Wave));
        wave.RaycastTarget = false;
        var rt = wave.RectTransform;
        rt.AnchorMin = new Vector2(0, anchorY);
        rt.AnchorMax = new Vector2(1, anchorY);
        // Both anchors span the width, so the x size is added to the parent's. With a centred
        // pivot, shift 130 adds 210 and moves the band 65 left: it overhangs 170 on the left and
        // still 40 on the right, so the crests of the bands do not line up.
        rt.SizeDelta = new Vector2(80 + shift, 105);
        rt.AnchoredPosition = new Vector2(-shift / 2, 0);
    }

    internal static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        // Equal anchors make SizeDelta the absolute size and the offset a distance from that one
        // point.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
    }
}
