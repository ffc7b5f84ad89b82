/*
 * Holds the three screens that can end or replace a level: won, lost and unplayable. Each static
 * Open builds the panel, fills its texts and wires the buttons to the component it returns. The
 * won and lost screens do not change scene themselves; their buttons trigger game events and leave
 * the next step to whoever handles them, while the broken-level screen loads the menu directly.
 * Claim and Retry each work once per screen.
 */
using Lagoon.Engine;
using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Puzzle;

namespace Lagoon.Game.Modules.UI.LevelEnd;

/// <summary>The won level's screen: one claim button that ends the success flow.</summary>
public sealed class SuccessScreen : Behaviour
{
    public const string ObjectName = "SuccessScreen";

    /// <summary>
    /// Null until Open assigns it, so create the screen through Open rather than by adding the
    /// component alone.
    /// </summary>
    public Button ClaimButton { get; private set; } = null!;

    /// <summary>Coins of the level, shown on the rewards plate and released into counters on claim.</summary>
    public int Coins { get; private set; }

    bool _claimed;

    public static SuccessScreen Open(int levelNumber, int coins)
    {
        var root = LevelUi.Screen(ObjectName, 90);
        var screen = root.AddComponent<SuccessScreen>();
        // Claim later releases this stored value, so it has to be the same number that the amount
        // label shows.
        screen.Coins = coins;
        var panel = LevelUi.Box("Panel", root, 0, 100, 1000, 1100, LevelUi.Panel).GameObject;
        LevelUi.Box("Ribbon", panel, 0, 500, 1080, 200, LevelUi.Green, false);
        LevelUi.Label("Title", panel, "LEVEL COMPLETED!", 0, 500, 1000, 200, 84, Color.White);
        LevelUi.Label("Level", panel, "LEVEL " + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 300, 900, 120, 70, LevelUi.Title);
        // The rewards plate: the coins of the level.
        LevelUi.Box("RewardsPlate", panel, 0, 40, 700, 260, new Color(0.93f, 0.88f, 0.76f), false);
        var coin = LevelUi.Box("CoinIcon", panel, -170, 40, 150, 150, new Color(1f, 0.80f, 0.18f), false);
        // Without a library sprite the plain gold box stays as the coin. With one, the tint turns
        // white, because the gold would otherwise colour the sprite.
        if (Lagoon.Game.Art.SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, Lagoon.Game.Art.SpriteStyle.Default) is { } sprite)
        {
            coin.Sprite = sprite;
            coin.Color = Color.White;
            coin.PreserveAspect = true;
        }
        LevelUi.Label("CoinAmount", panel, coins.ToString(System.Globalization.CultureInfo.InvariantCulture), 90, 40, 360, 200, 110, LevelUi.Title);
        screen.ClaimButton = LevelUi.Button("ClaimButton", panel, "CLAIM", 0, -360, 620, 190, LevelUi.Green, screen.Claim);
        return screen;
    }

    /// <summary>Releases the won coins into the counters, then ends the success flow.</summary>
    public void Claim()
    {
        if (_claimed) return;
        // The flag, not the disabled button, is what stops a repeated claim: Claim is public and
        // can be called without a tap, and a second run would release the coins twice.
        _claimed = true;
        ClaimButton.Interactable = false;
        // Comes before the event, so the coins are already released when listeners start to act on
        // the end of the flow.
        InventoryHelper.ReduceDelayed(InventoryItemType.Currency1, Coins);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccessFlowComplete, null, null, null, true);
    }
}

/// <summary>The lost level's screen: why it was lost, Retry and, from a configured attempt on, Skip.</summary>
public sealed class FailScreen : Behaviour
{
    public const string ObjectName = "FailScreen";
    public const string OutOfTimeFailMessage = "OUT OF TIME!";
    public const string OutOfSpaceFailMessage = "NO SLOTS REMAINING!";
    public const string DefaultFailMessage = "Level Failed!";

    public Button RetryButton { get; private set; } = null!;
    public Button SkipButton { get; private set; } = null!;
    public Text FailMessageText { get; private set; } = null!;

    bool _retried;

    /// <summary>
    /// Reasons other than Time and Space fall back to the general message, so a newly added reason
    /// still shows a text.
    /// </summary>
    public static string GetFailMessage(LevelFailReason reason) => reason switch
    {
        LevelFailReason.Time => OutOfTimeFailMessage,
        LevelFailReason.Space => OutOfSpaceFailMessage,
        _ => DefaultFailMessage,
    };

    public static FailScreen Open(LevelFailReason reason, int levelNumber, bool showSkip)
    {
        var root = LevelUi.Screen(ObjectName, 91);
        var screen = root.AddComponent<FailScreen>();
        var panel = LevelUi.Box("Panel", root, 0, 100, 1000, 1000, LevelUi.Panel).GameObject;
        LevelUi.Box("Ribbon", panel, 0, 450, 1080, 200, new Color(0.90f, 0.32f, 0.30f), false);
        LevelUi.Label("Title", panel, "LEVEL " + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 450, 1000, 200, 84, Color.White);
        screen.FailMessageText = LevelUi.Label("FailMessage", panel, GetFailMessage(reason), 0, 150, 900, 200, 80, LevelUi.Title);
        screen.RetryButton = LevelUi.Button("RetryButton", panel, "RETRY", 0, -180, 620, 190, LevelUi.Orange, screen.Retry);
        screen.SkipButton = LevelUi.Button("SkipButton", panel, "SKIP", 0, -400, 420, 140, new Color(0.55f, 0.58f, 0.66f),
            () => GameEventHubHelper.TriggerEvent(GameEventType.LevelSkip, null, null, null, true));
        // The button is built either way and only hidden, so SkipButton is set after Open even
        // when skipping is not offered. The caller decides whether it is; nothing here counts
        // attempts.
        screen.SkipButton.GameObject.SetActive(showSkip);
        return screen;
    }

    public void Retry()
    {
        if (_retried) return;
        // Set before the event goes out, so a listener that calls Retry again, or a quick second
        // tap, does not request another restart.
        _retried = true;
        RetryButton.Interactable = false;
        GameEventHubHelper.TriggerEvent(GameEventType.LevelRetry, null, null, null, true);
    }
}

/// <summary>Shown instead of a half-built board when the level file is broken, with a way back to the menu.</summary>
public sealed class BrokenLevelScreen : Behaviour
{
    public const string ObjectName = "BrokenLevelScreen";

    public Button MenuButton { get; private set; } = null!;

    public static BrokenLevelScreen Open(string message)
    {
        var root = LevelUi.Screen(ObjectName, 95);
        var screen = root.AddComponent<BrokenLevelScreen>();
        var panel = LevelUi.Box("Panel", root, 0, 0, 1000, 900, LevelUi.Panel).GameObject;
        LevelUi.Label("Title", panel, "This level cannot be played", 0, 300, 940, 140, 64, LevelUi.Title);
        var text = LevelUi.Label("Message", panel, message, 0, 20, 900, 380, 40, new Color(0.35f, 0.35f, 0.40f));
        // The message comes from the caller and may be longer than one line, unlike the fixed
        // title above it.
        text.Wrap = true;
        screen.MenuButton = LevelUi.Button("MenuButton", panel, "MENU", 0, -300, 560, 170, LevelUi.Green, () =>
        {
            // A tap during a running scene load is dropped, not queued, so repeated taps cannot
            // start a second load. The button stays usable and works again once no load is in
            // progress.
            if (!SceneHandler.IsSceneLoadInProgress) SceneHandler.LoadScene(SceneType.Menu, "BrokenLevel", true);
        });
        return screen;
    }
}
