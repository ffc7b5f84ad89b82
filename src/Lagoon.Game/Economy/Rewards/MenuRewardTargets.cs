/*
 * Adds a reward target to the coin bar and another to the play button, so that RewardTargetHelper
 * can find them when RewardFlights sends icons out. The coin bar takes Currency1 and the play
 * button takes the types in PlayButtonItems.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.Menu;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>Makes the map's coin bar and play button the places rewards fly to.</summary>
public static class MenuRewardTargets
{
    /// <summary>
    /// A type that no enabled target lists gets no flight: RewardFlights releases its amount at
    /// once.
    /// </summary>
    static readonly InventoryItemType[] PlayButtonItems =
    [
        InventoryItemType.Booster1, InventoryItemType.Booster2, InventoryItemType.Booster3, InventoryItemType.Booster4,
        InventoryItemType.Booster1Timed, InventoryItemType.Booster2Timed, InventoryItemType.Booster3Timed, InventoryItemType.Booster4Timed,
        InventoryItemType.PreBooster1, InventoryItemType.PreBooster2, InventoryItemType.PreBooster3,
        InventoryItemType.PreBooster1Timed, InventoryItemType.PreBooster2Timed, InventoryItemType.PreBooster3Timed,
        InventoryItemType.Life, InventoryItemType.UnlimitedLifeTimed, InventoryItemType.SkipAdTicket, InventoryItemType.WheelSpinTicket,
        InventoryItemType.X2Multiplier,
    ];

    public static void Attach(CoinBar coinBar, MenuPlayButton playButton)
    {
        var coins = coinBar.GameObject.AddComponent<CoinBarRewardTarget>();
        coins.type = RewardTargetType.CoinBar;
        coins.targets.Add(new TargetRectReference { ItemType = InventoryItemType.Currency1, TargetRect = coinBar.icon });
        coins.endEffect = RewardEffects.Attach(coinBar.icon.GameObject);

        var play = playButton.GameObject.AddComponent<PlayButtonRewardTarget>();
        play.type = RewardTargetType.PlayButton;
        foreach (var item in PlayButtonItems) play.targets.Add(new TargetRectReference { ItemType = item, TargetRect = playButton.face });
        var face = playButton.face;
        // This runs after the last landing. From rest, the rise covers a distance of about 0.21
        // (0.12 on three axes) at speed 4, about 0.05 seconds, and the return takes 1/4 second.
        play.targetAnimation = () => play.Punch(face, Vector3.One, 1.12f, 4f, Ease.OutBack);
    }
}
