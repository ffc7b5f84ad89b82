/*
 * Registers demo scenes with a world and builds them from sample data, so that screens can be
 * viewed without playing up to them. Register maps a kind to a scene name, and the scene's builder
 * does the work when it is called. Apart from the sprite sheet, the builders first call Backdrop
 * for the map and its counters, then set up any data the screen needs, and open the screen last.
 * The sprite sheet draws its own canvas and opens no screen.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.UI.Showcase;

/// <summary>
/// Scenes for looking at the interface in a window: "screens" opens a sample pop-up over a calm level-map
/// backdrop with its HUD, "sprites" lays out every icon of the Default sprite library, "rewards" the reward screen
/// at rest and "reward-flight" the same rewards flying in from a chest on the map and dealt into their slots.
/// </summary>
public static class UiShowcase
{
    /// <summary>
    /// These names are both the keys the scenes are registered under and the answers Register gives
    /// for the scene to boot.
    /// </summary>
    public const string ScreensScene = "ShowcaseScreens";
    public const string SpritesScene = "ShowcaseSprites";
    public const string RewardsScene = "ShowcaseRewards";
    public const string RewardFlightScene = "ShowcaseRewardFlight";
    /// <summary>The meta screens a tester can open alone over the showcase's scene.</summary>
    static readonly (string Kind, ScreenType Type, Func<GameObject?, GameObject> Build)[] MetaScreens =
    [
        ("profile", ScreenType.ProfileScreen, Economy.Profile.ProfileScreen.Build),
        ("daily-reward", ScreenType.DailyRewardScreen, Economy.DailyReward.DailyRewardScreen.Build),
        ("rate-us", ScreenType.RateUsScreen, Services.RateUs.RateUsScreen.Build),
        ("pre-booster", ScreenType.PreBoosterScreen, Economy.PreBoosters.PreBoosterScreen.Build),
        ("pre-booster-purchase", ScreenType.PreBoosterPurchaseScreen, Economy.PreBoosters.PreBoosterPurchaseScreen.Build),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// MetaScreens; above it, the spread would read a null array and the type would fail to
    /// initialise.
    /// </summary>
    public static readonly string[] Kinds = ["screens", "sprites", "rewards", "reward-flight", "fail-warning", "quit-warning", "tournament-intro", "tournament", "tournament-ended", "tournament-result", .. MetaScreens.Select(m => m.Kind)];
    public const string FailWarningScene = "ShowcaseFailWarning";
    public const string QuitWarningScene = "ShowcaseQuitWarning";

    /// <summary>Registers the showcase scenes and the sample screen; answers the scene to boot, or null for an unknown kind.</summary>
    public static string? Register(World world, string kind)
    {
        // Makes the given world current until this method returns, for registration code that
        // looks it up through World.Current.
        using var _ = world.MakeCurrent();
        ScreenKit.RegisterTemplates(world.Resources);
        // The checks keep a template or scene that is already registered, so a second call for the
        // same world doesn't add these again.
        if (!world.Resources.HasTemplate(SampleScreen.TemplatePath)) world.Resources.RegisterTemplate(SampleScreen.TemplatePath, SampleScreen.Build);
        if (!world.Scenes.HasScene(ScreensScene)) world.Scenes.Register(ScreensScene, _ => BuildScreens());
        if (!world.Scenes.HasScene(SpritesScene)) world.Scenes.Register(SpritesScene, _ => BuildSprites());
        if (!world.Resources.HasTemplate("Screens/" + ScreenType.RewardScreen)) world.Resources.RegisterTemplate("Screens/" + ScreenType.RewardScreen, Economy.Rewards.RewardScreen.Build);
        // One builder serves both reward scenes, and the flag baked into each lambda decides
        // whether the chest flies.
        if (!world.Scenes.HasScene(RewardsScene)) world.Scenes.Register(RewardsScene, _ => BuildRewards(false));
        if (!world.Scenes.HasScene(RewardFlightScene)) world.Scenes.Register(RewardFlightScene, _ => BuildRewards(true));
        if (!world.Scenes.HasScene(FailWarningScene)) world.Scenes.Register(FailWarningScene, _ => BuildWarnings(quit: false));
        if (!world.Scenes.HasScene(QuitWarningScene)) world.Scenes.Register(QuitWarningScene, _ => BuildWarnings(quit: true));
        LiveEvents.Tournament.TournamentScreens.RegisterTemplates(world.Resources);
        // Each pass of the loop has its own k, so each lambda keeps its own kind. The scene for
        // "tournament-ended" is named "Showcase-tournament-ended".
        foreach (var k in Kinds.Where(k => k.StartsWith("tournament", StringComparison.Ordinal)))
            if (!world.Scenes.HasScene("Showcase-" + k)) world.Scenes.Register("Showcase-" + k, _ => BuildTournament(k));
        // Stops at the asked kind: "daily-reward" registers the profile and daily reward entries
        // and returns "Showcase-daily-reward", leaving later entries unregistered by this call.
        // Any kind not in the table walks through all of it and goes on to the switch.
        foreach (var (metaKind, type, build) in MetaScreens)
        {
            if (!world.Resources.HasTemplate("Screens/" + type)) world.Resources.RegisterTemplate("Screens/" + type, build);
            var scene = "Showcase-" + metaKind;
            if (!world.Scenes.HasScene(scene)) world.Scenes.Register(scene, _ => BuildMeta(type));
            if (metaKind == kind) return scene;
        }
        // Meta kinds have already returned by now. The tournament arm also checks Kinds, so an
        // unknown name such as "tournament-x" falls through to null instead of naming a scene that
        // was never registered.
        return kind switch
        {
            "fail-warning" => FailWarningScene,
            "quit-warning" => QuitWarningScene,
            _ when kind.StartsWith("tournament", StringComparison.Ordinal) && Kinds.Contains(kind) => "Showcase-" + kind,
            "screens" => ScreensScene,
            "sprites" => SpritesScene,
            "rewards" => RewardsScene,
            "reward-flight" => RewardFlightScene,
            _ => null,
        };
    }

    /// <summary>The scene a showcased pop-up opens over: sky, clouds, a trail of level stones and the counters.</summary>
    static GameObject Backdrop()
    {
        var canvas = EngineUI.CreateCanvas("MainCanvas", SortingLayers.UI, 0, 0.5f);
        // Tagged before anything else happens, because callers open screens as soon as this method
        // returns.
        canvas.GameObject.Tag = ScreenManager.MainCanvasTag;
        var root = canvas.GameObject;
        // Built from back to front, sky first and counters last, so that later siblings lie over
        // earlier ones.
        Background(root);
        Clouds(root);
        MapPath(root);
        Hud(root);
        return root;
    }

    /// <summary>Two sample features at stake: their fail warning over the scene, or the quit screen with both cards.</summary>
    static void BuildWarnings(bool quit)
    {
        Backdrop();
        var resources = World.Current.Resources;
        resources.RegisterTemplate("Screens/" + ScreenType.QuitScreen, Monetization.FailWarnings.QuitScreen.Build);
        foreach (var (type, name, detail, glyph, face, priority) in new[]
                 {
                     ("SampleMultiplier", "Win Streak Multiplier", "Your x1.3 coin multiplier", "x1.3", ArtKit.Hex("#FF8A3D"), 10),
                     ("SampleBalloons", "Win Streak Balloons", "Your 4 balloons in this run", "4", ArtKit.Hex("#4FA3F7"), 20),
                 })
        {
            // Both checks answer true without looking at any game state, which puts the two sample
            // features at stake whenever they are asked.
            Monetization.FailWarnings.FailWarningHelper.AddFailWarningCheck(type, () => true, name, priority);
            Monetization.FailWarnings.FailWarningHelper.AddQuitWarningCheck(type, () => true, name, priority);
            // The same type string keys the checks and the templates, so the two must match for a
            // warning to find its pop-up or card. The pop-up text is joined from the detail: "Your
            // 4 balloons in this run will be lost if you give up now."
            resources.RegisterTemplate(Monetization.FailWarnings.FailWarningHelper.FailTemplatePrefix + type,
                Monetization.FailWarnings.FailWarningPopUp.Template(name, () => detail + " will be lost if you give up now.", glyph, face));
            resources.RegisterTemplate(Monetization.FailWarnings.FailWarningHelper.QuitTemplatePrefix + type,
                Monetization.FailWarnings.QuitWarningCard.Template(name, () => detail, glyph, face));
        }
        // Comes after the loop because both paths rely on the checks and templates registered
        // there.
        if (quit) ScreenManager.ShowScreen(ScreenType.QuitScreen);
        else Monetization.FailWarnings.FailWarningWalk.Start(() => { });
    }

    /// <summary>The tournament screens over the map: a Trophy League three days in (or just ended), as a player sees it.</summary>
    static void BuildTournament(string kind)
    {
        Backdrop();
        // The intro opens without seeded data and returns before the seeding below.
        if (kind == "tournament-intro")
        {
            LiveEvents.Tournament.TournamentScreens.ShowIntro(null);
            return;
        }
        // Only the plain "tournament" kind seeds a running event; "tournament-ended" and
        // "tournament-result" seed a finished one.
        LiveEvents.Tournament.TournamentShowcase.Seed(ended: kind != "tournament");
        if (kind == "tournament-result")
            ScreenManager.ShowScreen(ScreenType.LeagueResultScreen_Trophy, new LiveEvents.Tournament.LeagueResultScreenParameters
            {
                Place = 3, NewTier = LiveEvents.Tournament.LeagueType.Silver,
                Rewards = [new(InventoryItemType.Currency1, 480), new(InventoryItemType.Booster1, 2)],
            });
        else LiveEvents.Tournament.TournamentScreens.ShowLeaderboard(true, null);
    }

    /// <summary>
    /// Opens one meta screen over the map. The purchase screen is handed the data of a sample
    /// pre-booster to offer, while the others open without parameters.
    /// </summary>
    static void BuildMeta(ScreenType type)
    {
        Backdrop();
        if (type == ScreenType.PreBoosterPurchaseScreen)
            ScreenManager.ShowScreen(type, new Economy.PreBoosters.PreBoosterPurchaseScreenParameters { Data = Economy.PreBoosters.PreBoosterHelper.GetPreBoosterData(Economy.PreBoosters.PreBoosterType.PreBooster2) });
        else ScreenManager.ShowScreen(type);
    }

    static void BuildScreens()
    {
        Backdrop();
        // Three rewards fill all three slots of the sample screen, and level 12 matches the large
        // stone on the map behind it.
        ScreenManager.ShowScreen(SampleScreen.Type, new SampleScreen.Parameters
        {
            Level = 12,
            Rewards = [new(InventoryItemType.Currency1, 50), new(InventoryItemType.Booster1, 1), new(InventoryItemType.Life, 1)],
        });
    }

    /// <summary>
    /// The reward screen over the same scene, with a coin, ticket, booster and life card; with <paramref name="flying"/>
    /// the rewards come from a chest beside a level stone, which flies into the screen and opens into the cards.
    /// </summary>
    static void BuildRewards(bool flying)
    {
        // Kept because the chest is parented to it and the delayed opening is linked to it.
        var backdrop = Backdrop();
        RewardData[] rewards = [new(InventoryItemType.Currency1, 250), new(InventoryItemType.Booster2, 2), new(InventoryItemType.SkipAdTicket, 1), new(InventoryItemType.Life, 3)];
        if (flying)
        {
            var chest = EngineUI.CreateImage("Chest", backdrop, Color.White,
                SpriteLibraryHelper.GetSprite(SpriteType.CurrencyChest2, SpriteStyle.Default));
            chest.PreserveAspect = true;
            chest.RaycastTarget = false;
            chest.RectTransform.SizeDelta = new Vector2(220);
            // Level with the stone at index 7, whose y is -1100 + 7 * 270 = 790 and whose x is
            // about 5, so the chest sits to its right.
            chest.RectTransform.AnchoredPosition = new Vector2(250, 790);
            // Stores the rewards together with the chest's rectangle as the place they come from.
            // It has to run before Open, and under the same GoldenPass type that Open passes to
            // the screen.
            Economy.RewardScreenHelper.SetRewardData(Economy.RewardScreenType.GoldenPass, rewards, chest.RectTransform,
                new Economy.Collect.CurvedCollectParameters { SpawnInstance = false, MovementDuration = 0.6f });
        }
        else Economy.RewardScreenHelper.SetRewardData(Economy.RewardScreenType.GoldenPass, rewards);
        // Runs at once for the resting scene, or after FlightWait seconds for the flight. That
        // wait counts unscaled time and is linked to the backdrop, so it belongs to this scene.
        static void Open() => ScreenManager.ShowScreen(ScreenType.RewardScreen, new Economy.Rewards.RewardScreenParameters { rewardScreenType = Economy.RewardScreenType.GoldenPass });
        // The flight waits for the window's first slow frames, so it plays at the pace a player sees.
        if (flying) Tween.DelayedCall(FlightWait, Open).SetUnscaled().SetLink(backdrop);
        else Open();
    }

    /// <summary>Seconds the chest rests on the map before the reward screen opens and it flies in.</summary>
    public const float FlightWait = 1.5f;

    /// <summary>
    /// Shared by the map and the sprite sheet. It must be the first child added, or it would cover
    /// what came before it, and it takes no raycasts, so it can't catch clicks.
    /// </summary>
    static void Background(GameObject root)
    {
        var sky = EngineUI.CreateObject("Sky", root);
        ((RectTransform)sky.Transform).Stretch();
        var image = sky.AddComponent<Image>();
        image.Sprite = UiArt.Get(UiArt.Sky);
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Draws each cloud as three overlapping soft glows, placed around a centre and scaled by the
    /// width listed for it.
    /// </summary>
    static void Clouds(GameObject root)
    {
        (float X, float Y, float W)[] clouds = [(-380, 900, 520), (420, 520, 460), (-300, -200, 600), (380, -800, 520)];
        for (var i = 0; i < clouds.Length; i++)
        {
            var (x, y, w) = clouds[i];
            for (var p = 0; p < 3; p++)
            {
                var go = EngineUI.CreateObject("Cloud" + i + "_" + p, root);
                var rt = (RectTransform)go.Transform;
                // p % 2 is 1 only for the middle puff, which makes it 0.75 of the width against
                // 0.55 at the sides. A width of 520 gives 286, 390 and 286.
                rt.SizeDelta = new Vector2(w * (0.55f + 0.2f * (p % 2)), w * 0.42f);
                // Side puffs move out by 0.28 of the width and the middle one rises by 40. The
                // first cloud has puffs at x -525.6, -380 and -234.4, with y 900, 940 and 900.
                rt.AnchoredPosition = new Vector2(x + (p - 1) * w * 0.28f, y + (p == 1 ? 40 : 0));
                var img = go.AddComponent<Image>();
                img.Sprite = UiArt.Get(UiArt.Glow);
                img.Color = Color.White.WithAlpha(0.55f);
                img.RaycastTarget = false;
            }
        }
    }

    /// <summary>A winding trail of level stones, the kind of scene a pop-up opens over.</summary>
    static void MapPath(GameObject root)
    {
        // Lays nine stones numbered 8 to 16 from bottom to top. Index 4, level 12, stands for the
        // current level: it is larger, has a bigger number and is the last blue stone before the
        // grey ones. Changing that index means changing the size, sprite and font conditions
        // together.
        for (var i = 0; i < 9; i++)
        {
            var go = EngineUI.CreateObject("Stop" + i, root);
            var rt = (RectTransform)go.Transform;
            var size = i == 4 ? 230f : 170f;
            rt.SizeDelta = new Vector2(size);
            // The sine swings the trail up to 300 to either side and repeats after about seven
            // stones, while each stone climbs 270. Index 4 lands near x -133, y -20.
            rt.AnchoredPosition = new Vector2(MathF.Sin(i * 0.9f) * 300f, -1100 + i * 270f);
            var img = go.AddComponent<Image>();
            img.Sprite = UiArt.Get(i <= 4 ? UiArt.ButtonBlue : UiArt.ButtonGrey);
            img.Type = ImageType.Sliced;
            img.PixelsPerUnitMultiplier = 0.9f;
            var label = ScreenKit.CreateLabel(go, "Number", (8 + i).ToString(CultureInfo.InvariantCulture), i == 4 ? 80 : 62, Color.White, TextAnchor.MiddleCenter);
            var lrt = (RectTransform)label.Transform;
            lrt.Stretch();
            // Lifting the label's lower edge by 12% of the stone moves the centred number up by
            // half of that, about 10 on a stone of 170.
            lrt.OffsetMin = new Vector2(0, size * 0.12f);
        }
    }

    /// <summary>
    /// Hangs a bar 220 high from the top edge. The anchors span the full width, so a width delta of
    /// 0 means as wide as the canvas, and the counters sit at -110, half way down.
    /// </summary>
    static void Hud(GameObject root)
    {
        var bar = EngineUI.CreateObject("TopBar", root);
        var rt = (RectTransform)bar.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 220);
        Counter(bar, "Coins", SpriteType.Currency1, "1,250", new Vector2(-300, -110));
        Counter(bar, "Lives", SpriteType.Life, "5", new Vector2(300, -110));
    }

    /// <summary>
    /// Builds one counter with a backplate, an icon at the left edge, a centred value and a plus
    /// button at the right edge. The value is fixed text and isn't tied to any inventory.
    /// </summary>
    static void Counter(GameObject parent, string name, SpriteType icon, string value, Vector2 at)
    {
        var go = EngineUI.CreateObject(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(420, 110);
        rt.AnchoredPosition = at;
        var back = go.AddComponent<Image>();
        back.Sprite = UiArt.Get(UiArt.BarBack);
        back.Type = ImageType.Sliced;
        var iconGo = EngineUI.CreateObject("Icon", go);
        var irt = (RectTransform)iconGo.Transform;
        // Anchored to the middle of the left edge, so the icon, wider than its 20 inset, overhangs
        // the backplate.
        irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(150);
        irt.AnchoredPosition = new Vector2(20, 0);
        iconGo.AddComponent<Image>().PreserveAspect = true;
        iconGo.AddComponent<SpriteUpdater>().UpdateSprite(icon, SpriteStyle.Default);
        var label = ScreenKit.CreateLabel(go, "Value", value, 64, Color.White, TextAnchor.MiddleCenter);
        var lrt = (RectTransform)label.Transform;
        lrt.Stretch();
        // Starting the text area 90 in from the left moves the centred value 45 to the right, away
        // from the icon.
        lrt.OffsetMin = new Vector2(90, 0);
        var plus = ScreenKit.CreateButton(go, "Plus", UiArt.ButtonGreen, "+", new Vector2(100, 90), fontSize: 64);
        var prt = (RectTransform)plus.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(1, 0.5f);
        prt.AnchoredPosition = new Vector2(-10, 0);
    }

    /// <summary>
    /// Lays out the Default library on a canvas of its own, without the map backdrop or the main
    /// canvas tag, since no screen is opened over it.
    /// </summary>
    static void BuildSprites()
    {
        var canvas = EngineUI.CreateCanvas("SpriteSheet", SortingLayers.UI, 0, 0.5f);
        var root = canvas.GameObject;
        Background(root);
        var title = ScreenKit.CreateLabel(root, "Title", "Sprite library: Default", 70, Color.White, TextAnchor.MiddleCenter);
        var trt = (RectTransform)title.Transform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0.5f, 1);
        trt.SizeDelta = new Vector2(1200, 140);
        trt.AnchoredPosition = new Vector2(0, -110);
        title.Color = ArtKit.Hex("#2D4F8E");
        var library = SpriteLibraryHelper.GetSpriteLibrary(SpriteStyle.Default);
        // Without a library the scene still shows its sky and title, just no cards.
        if (library is null) return;
        const int columns = 6;
        const float cell = 200f;
        // The grid's upper edge, 1114 above the canvas centre, which leaves room for the title.
        var top = 1344f - 230f;
        for (var i = 0; i < library.SpriteData.Count; i++)
        {
            var entry = library.SpriteData[i];
            var go = EngineUI.CreateObject(entry.SpriteType.ToString(), root);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(cell - 12, cell + 30);
            // The column is i % 6, centred around 2.5, and the row is the whole-number quotient i
            // / 6. Entry 7 is column 1, row 1: x = (1 - 2.5) * 200 = -300 and y = 1114 - 242 - 100
            // = 772. Cards of 188 by 230 on steps of 200 by 242 leave gaps of 12 both ways, so the
            // card size and the steps must change together.
            rt.AnchoredPosition = new Vector2((i % columns - (columns - 1) / 2f) * cell, top - i / columns * (cell + 42) - cell / 2);
            var card = go.AddComponent<Image>();
            card.Sprite = UiArt.Get(UiArt.White);
            card.Type = ImageType.Sliced;
            card.Color = Color.White.WithAlpha(0.45f);
            var iconGo = EngineUI.CreateObject("Icon", go);
            var irt = (RectTransform)iconGo.Transform;
            irt.SizeDelta = new Vector2(150);
            // Raised above the card's centre to leave the lower strip free for the name.
            irt.AnchoredPosition = new Vector2(0, 26);
            var icon = iconGo.AddComponent<Image>();
            icon.Sprite = entry.Sprite;
            icon.PreserveAspect = true;
            // The name is the enum value with spaces put in for reading: CurrencyChest2 becomes
            // "Currency Chest2", because a digit after a letter doesn't split.
            var name = EngineUI.CreateObject("Name", go).AddComponent<Text>();
            var nrt = (RectTransform)name.Transform;
            nrt.AnchorMin = new Vector2(0, 0);
            nrt.AnchorMax = new Vector2(1, 0);
            nrt.Pivot = new Vector2(0.5f, 0);
            // Stretched between the card's lower corners, so -12 means 12 narrower than the card:
            // 188 - 12 = 176. The height of 58 holds two lines at font size 22.
            nrt.SizeDelta = new Vector2(-12, 58);
            nrt.AnchoredPosition = new Vector2(0, 2);
            // Words split at capitals, so long names wrap onto a second line instead of shrinking away.
            name.Content = System.Text.RegularExpressions.Regex.Replace(entry.SpriteType.ToString(), "(?<=[a-z0-9])(?=[A-Z])", " ");
            name.FontSize = 22;
            name.LineSpacing = 0.9f;
            name.Wrap = true;
            name.Alignment = TextAnchor.MiddleCenter;
            name.Color = ArtKit.Hex("#2D3F66");
        }
    }
}
