using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.FailWarnings;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>The won level's screen: the level's coins on the rewards plate and one claim button that ends the success flow.</summary>
public sealed class SuccessScreen : BaseScreen
{
    public const string ObjectName = nameof(ScreenType.SuccessScreen);

    public sealed class SuccessScreenParameters : BaseScreenParameters
    {
        public int LevelNumber;
        public int Coins;
    }

    public ZuvoButton ClaimButton => claimButton;

    public ZuvoButton claimButton = null!;

    public LevelSuccessRewardsPlate RewardsPlate { get; private set; } = null!;

    public Text Title { get; private set; } = null!;

    /// <summary>The bar towards the next gameplay element; hidden when none applies.</summary>
    public Economy.Rewards.ElementProgressManager ElementProgress { get; private set; } = null!;

    /// <summary>The bursts over the screen: two cannons from the lower corners and a sparkle from the star.</summary>
    public ConfettiPlayer Confetti { get; private set; } = null!;

    /// <summary>Coins of the level, shown on the rewards plate and released into counters on claim.</summary>
    public int Coins { get; private set; }

    bool _claimed;

    public static SuccessScreen? Open(int levelNumber, int coins) =>
        LevelEndScreens.Show<SuccessScreen>(ScreenType.SuccessScreen, new SuccessScreenParameters { LevelNumber = levelNumber, Coins = coins });

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<SuccessScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Level 1", new Vector2(1000, 1300), "Claim", closeButton: false);
        screen.Title = look.Title;
        var content = look.Content.GameObject;
        var hero = LevelEndScreens.Hero(content, SpriteType.StarCollection, ArtKit.Hex("#FFE27A").WithAlpha(0.9f), -180, 400);
        screen.Confetti = SuccessConfetti.Build(screen.GameObject, hero);
        LevelEndScreens.Label(content, "Praise", "Level Completed!", 82, ScreenKit.BodyColor, -420, 820, 120);
        LevelEndScreens.Label(content, "RewardsLabel", "Rewards", 50, ArtKit.Hex("#4F5B80"), -515, 600, 70);
        var plate = RewardsPlateBuilder.Build(content, new Vector2(600, 300));
        var prt = (RectTransform)plate.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0);
        prt.AnchoredPosition = new Vector2(0, 215);
        screen.RewardsPlate = plate;
        screen.claimButton = look.PrimaryButton!;
        screen.claimButton.AudioType = AudioType.SuccessHit;
        // Below the panel: how far the next gameplay element is.
        screen.ElementProgress = Economy.Rewards.ElementProgressManager.Build(screen.GameObject);
        var ert = (RectTransform)screen.ElementProgress.Transform;
        ert.AnchorMin = ert.AnchorMax = new Vector2(0.5f, 0.5f);
        ert.AnchoredPosition = new Vector2(0, -800);
        return screen.GameObject;
    }

    // Wired once per pooled instance: the claim ends the success flow.
    public override void PrepareOnce() => claimButton.AddPersistentListener(Claim);

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        var p = parameters as SuccessScreenParameters;
        Coins = p?.Coins ?? 0;
        var level = p?.LevelNumber ?? LevelHelper.GetLevelIndex();
        Title.Content = "Level " + level.ToString(CultureInfo.InvariantCulture);
        RewardsPlate.Prepare(new RewardData(InventoryItemType.Currency1, Coins));
        SuccessConfetti.SortAbove(Confetti, BaseSortingOrder);
        ElementProgress.IsActive();
        _claimed = false;
        claimButton.Interactable = true;
    }

    /// <summary>Releases the won coins into the counters, then ends the success flow; once per show.</summary>
    public void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        claimButton.Interactable = false;
        if (Coins > 0) InventoryHelper.ReduceDelayed(InventoryItemType.Currency1, Coins);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccessFlowComplete, null, null, null, true);
    }
}
