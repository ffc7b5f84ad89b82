/*
 * Builds a level result pop-up in code and fills it from its parameters. Build creates the objects
 * and keeps the look and the reward slots on the SampleScreen component. Prepare then writes the
 * level and the rewards through those kept references, so it depends on Build having run. The
 * primary button reports completion and hides the screen.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.UI.Showcase;

/// <summary>The sample pop-up: a level's result with its rewards, built only from the shared look.</summary>
public sealed class SampleScreen : OnCompleteScreen
{
    public const ScreenType Type = ScreenType.ResultScreen;
    /// <summary>
    /// Comes to "Screens/ResultScreen", the key UiShowcase registers Build under.
    /// </summary>
    public static readonly string TemplatePath = "Screens/" + Type;

    public sealed class Parameters : OnCompleteScreenParameters
    {
        public int Level;
        public List<RewardData> Rewards = new();
    }

    /// <summary>
    /// Null until Build sets it, and Prepare leaves the texts and slots alone while it is.
    /// </summary>
    ScreenLook? look;
    /// <summary>
    /// Filled by Build from left to right; slot i shows reward i, so the order matters.
    /// </summary>
    readonly List<(Image Icon, Text Amount)> slots = new();

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<SampleScreen>(Type.ToString(), parent);
        var look = ScreenKit.BuildLook(screen, "Level Complete", new Vector2(1000, 1180), "Continue");
        screen.look = look;
        var content = look.Content.GameObject;
        var star = EngineUI.CreateObject("Shine", content);
        var srt = (RectTransform)star.Transform;
        // Anchored to the top centre of the content, so negative y values move down from its top
        // edge.
        srt.AnchorMin = srt.AnchorMax = new Vector2(0.5f, 1);
        srt.SizeDelta = new Vector2(420);
        srt.AnchoredPosition = new Vector2(0, -180);
        var shine = star.AddComponent<Image>();
        shine.Sprite = UiArt.Get(UiArt.Shine);
        shine.Color = ArtKit.Hex("#FFE27A").WithAlpha(0.9f);
        shine.RaycastTarget = false;
        var starIcon = EngineUI.CreateObject("Star", star);
        ((RectTransform)starIcon.Transform).SizeDelta = new Vector2(240);
        starIcon.AddComponent<Image>().PreserveAspect = true;
        starIcon.AddComponent<SpriteUpdater>().UpdateSprite(SpriteType.StarCollection, SpriteStyle.Default);

        var praise = ScreenKit.CreateLabel(content, "Praise", "Well done!", 78, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        var prt = (RectTransform)praise.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 1);
        prt.SizeDelta = new Vector2(800, 110);
        prt.AnchoredPosition = new Vector2(0, -430);

        var row = EngineUI.CreateObject("Rewards", content);
        var rrt = (RectTransform)row.Transform;
        rrt.AnchorMin = rrt.AnchorMax = new Vector2(0.5f, 0);
        rrt.SizeDelta = new Vector2(780, 250);
        rrt.AnchoredPosition = new Vector2(0, 150);
        var inset = row.AddComponent<Image>();
        inset.Sprite = UiArt.Get(UiArt.Inset);
        inset.Type = ImageType.Sliced;
        // Offsets of (i - 1) * 240 place the slots at -240, 0 and 240, centred in the row.
        for (var i = 0; i < 3; i++)
        {
            var slot = EngineUI.CreateObject("Reward" + i, row);
            var rt = (RectTransform)slot.Transform;
            rt.SizeDelta = new Vector2(170);
            rt.AnchoredPosition = new Vector2((i - 1) * 240, 20);
            var icon = slot.AddComponent<Image>();
            icon.PreserveAspect = true;
            // Dark on the light inset: white amounts washed out there.
            var amount = ScreenKit.CreateLabel(slot, "Amount", "", 58, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
            var art = (RectTransform)amount.Transform;
            art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 0);
            art.SizeDelta = new Vector2(220, 70);
            art.AnchoredPosition = new Vector2(0, -22);
            screen.slots.Add((icon, amount));
        }
        look.PrimaryButton!.AudioType = AudioType.SuccessHit;
        // Completion is triggered first and the hide follows, so the completion handling starts
        // before this screen is told to close.
        look.PrimaryButton.AddPersistentListener(() =>
        {
            screen.TriggerOnComplete();
            screen.HideScreen();
        });
        return screen.GameObject;
    }

    protected override void Prepare(OnCompleteScreenParameters parameters)
    {
        base.Prepare(parameters);
        // Parameters of another type pass through the base class only, and the label texts stay as
        // Build left them.
        if (parameters is not Parameters p || look is null) return;
        look.Title.Content = "Level " + p.Level.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < slots.Count; i++)
        {
            var (icon, amount) = slots[i];
            // Slots are switched both ways, so preparing again with more rewards brings a hidden
            // slot back. Two rewards hide the third slot; a fourth reward has no slot and isn't
            // shown.
            var has = i < p.Rewards.Count;
            icon.GameObject.SetActive(has);
            if (!has) continue;
            icon.Sprite = SpriteLibraryHelper.GetSprite(p.Rewards[i].Type, SpriteStyle.Default);
            // Booster types get an "x", so an amount of 2 reads "x2"; other types show the bare
            // number. The invariant culture keeps the format the same under every system locale.
            amount.Content = (InventoryHelper.IsBoosterType(p.Rewards[i].Type) ? "x" : "") + p.Rewards[i].Amount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
