/*
 * Turns an ElementProgressStep into a badge, a bar and a count text that move together. Build
 * makes the objects and assigns the fields, so it has to come before IsActive, which either hides
 * the object or runs HandleProgress. HandleProgress sets the state before the win and starts a
 * tween that drives both fills through Set. When the tween completes, SetText writes the new count
 * or the unlock text.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.UI.Components;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>
/// The success screen's bar towards the next gameplay element: "k/n" levels, filling by the step just won, then
/// "UNLOCKED!" with a pop when the element's level is reached.
/// </summary>
public sealed class ElementProgressManager : Behaviour
{
    public const string ElementProgressActiveKey = "ElementProgressActive";
    public const string UnlockedText = "UNLOCKED!";

    static readonly string[] ElementNames = ["Switcher", "Stop", "Path"];

    public Image openImage = null!;
    public Image closeImage = null!;
    public Text captionText = null!;
    public SlicedFillBarSimple loadingFillBar = null!;
    public Text loadingBarText = null!;
    public float fillDuration = 0.8f;
    public Ease fillEase = Ease.OutCubic;

    public ElementProgressStep LastStep { get; private set; }

    /// <summary>Shows and fills the bar when progress applies, else hides it; and says which.</summary>
    public bool IsActive()
    {
        // This is more than a query: with progression on, each call reads the step again, replays
        // the fill and runs the element check.
        if (!ElementProgressHelper.IsElementProgressionActive)
        {
            GameObject.SetActive(false);
            return false;
        }
        GameObject.SetActive(true);
        HandleProgress();
        // HandleProgress has already read the step and kept it in LastStep, so the bar shows
        // progress as it stood before this check.
        ElementProgressHelper.CheckElementsProgress();
        return true;
    }

    void HandleProgress()
    {
        var p = LastStep = ElementProgressHelper.Progress();
        // The element's pictures from the data asset: the open one fills over the locked one as the levels pass.
        var item = ElementProgressData.Load()?.GetElementProgressItemDataByIndex(p.Index);
        openImage.Sprite = Picture(item, 0);
        closeImage.Sprite = Picture(item, 1);
        // The clamp keeps an index past the names on the last one: index 5 becomes 2 and reads
        // "Next: Path".
        captionText.Content = "Next: " + ElementNames[Math.Clamp(p.Index, 0, ElementNames.Length - 1)];
        // With no levels to count, the bar is full at once and no tween starts. SetText(0, 0)
        // meets its own c >= m test, so it shows the unlock text rather than "0/0".
        if (p.Of <= 0)
        {
            Set(1f);
            SetText(0, 0);
            return;
        }
        Set(p.From);
        // One step back, as it stood before this win; never below nothing.
        SetText(Math.Max(0, p.Done - 1), p.Of);
        // Both tween delegates capture this local, so the fill starts exactly at p.From and needs
        // no value read back from the images.
        var value = p.From;
        Tween.To(() => value, v =>
            {
                value = v;
                Set(v);
            }, p.To, fillDuration).SetEase(fillEase).SetUnscaled().SetLink(GameObject)
            .OnComplete(() => SetText(p.Done, p.Of));
    }

    /// <summary>
    /// Entry 0 is the open picture and entry 1 the locked one. A missing item or a short list gives
    /// null quietly, while a name the atlas lacks is logged as well.
    /// </summary>
    static Sprite? Picture(ElementProgressItemData? item, int entry)
    {
        if (item is null || item.sprites.Count <= entry) return null;
        if (MenuArt.Atlas.TryGet(item.sprites[entry], out var sprite)) return sprite;
        Log.Error("ElementProgressData: no sprite \"" + item.sprites[entry] + "\" for " + item.elementType + ".");
        return null;
    }

    void Set(float v)
    {
        openImage.FillAmount = v;
        loadingFillBar.Set01(v);
    }

    void SetText(int c, int m)
    {
        // For a win that makes 3 of 3, the first call gets (2, 3) and writes "2/3"; the call after
        // the fill gets (3, 3) and lands here, so the sound and pop wait for the bar.
        if (c >= m)
        {
            loadingBarText.Content = UnlockedText;
            AudioManager.PlayAudio(AudioType.StarCollectionBarSuccess, false);
            var t = Transform;
            // The scale jumps to 1.15 and springs back to 1, so the pop needs no separate growing
            // tween.
            t.LocalScale = new Vector3(1.15f);
            t.ScaleTo(1f, 0.45f).SetEase(Ease.OutElastic).SetUnscaled().SetLink(GameObject);
            return;
        }
        loadingBarText.Content = string.Create(CultureInfo.InvariantCulture, $"{c}/{m}");
    }

    public static ElementProgressManager Build(GameObject parent)
    {
        var go = EngineUI.CreateObject("ElementProgress", parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(860, 170);
        var m = go.AddComponent<ElementProgressManager>();
        var back = EngineUI.CreateImage("Back", go, ArtKit.Hex("#1B2A4A").WithAlpha(0.85f), UiArt.Get(UiArt.BarBack));
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        back.RectTransform.Stretch();

        var caption = ScreenKit.CreateLabel(go, "Caption", "Next", 44, Color.White, TextAnchor.MiddleLeft);
        var crt = caption.RectTransform;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        // With a centred pivot, the caption is 860 - 220 = 640 wide and shifted 80 right, so it
        // runs from 190 to 830 and lines up with the bar's left edge.
        crt.SizeDelta = new Vector2(-220, 60);
        crt.AnchoredPosition = new Vector2(80, 40);
        m.captionText = caption;

        var barGo = EngineUI.CreateObject("Bar", go);
        var brt = (RectTransform)barGo.Transform;
        brt.AnchorMin = new Vector2(0, 0.5f);
        brt.AnchorMax = new Vector2(1, 0.5f);
        // The bar starts at 190 to clear the badge, which is 180 wide around x = 95 and so ends at
        // 185.
        brt.OffsetMin = new Vector2(190, -34);
        brt.OffsetMax = new Vector2(-36, 34);
        var barBack = barGo.AddComponent<Image>();
        barBack.Sprite = UiArt.Get(UiArt.BarBack);
        barBack.Type = ImageType.Sliced;
        barBack.Color = ArtKit.Hex("#0E1830");
        barBack.RaycastTarget = false;
        var fill = EngineUI.CreateImage("Fill", barGo, Color.White, UiArt.Get(UiArt.BarFill));
        fill.Type = ImageType.Sliced;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        m.loadingFillBar = barGo.AddComponent<SlicedFillBarSimple>();
        m.loadingFillBar.fill = fill.RectTransform;
        var label = ScreenKit.CreateLabel(barGo, "Text", "0/0", 48, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        m.loadingBarText = label;

        // The element's badge: its locked picture under the open one, which fills upwards as the levels pass.
        var badge = EngineUI.CreateObject("Badge", go);
        var art = (RectTransform)badge.Transform;
        art.AnchorMin = art.AnchorMax = new Vector2(0, 0.5f);
        art.SizeDelta = new Vector2(180);
        art.AnchoredPosition = new Vector2(95, 0);
        var close = EngineUI.CreateImage("Locked", badge, null, MenuArt.Get(MenuArt.ElementSwitcherLocked));
        close.RaycastTarget = false;
        close.RectTransform.Stretch();
        m.closeImage = close;
        var open = EngineUI.CreateImage("Open", badge, null, MenuArt.Get(MenuArt.ElementSwitcher));
        // Set drives this image through FillAmount, while the locked picture beneath stays whole
        // and shows wherever this one is not yet filled.
        open.Type = ImageType.Filled;
        open.FillMethod = FillMethod.Vertical;
        open.RaycastTarget = false;
        open.RectTransform.Stretch();
        m.openImage = open;
        return m;
    }
}
