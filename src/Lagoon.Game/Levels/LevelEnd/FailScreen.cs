/*
 * Shows the player a lost level and turns the two buttons into game events. LevelEndScreens
 * registers Build as the template, Open asks the screen manager for the screen with the fail
 * reason and level number, and Prepare writes these into the texts and decides whether Skip is
 * visible. Neither button acts directly: PrepareOnce routes both through GiveUp, which hands Retry
 * or Skip to a FailWarningWalk as the action to carry out. The retry flag and the current walk
 * belong to one showing, so Prepare clears both.
 */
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

/// <summary>The lost level's screen: why it was lost, Retry and, from a configured attempt on, Skip.</summary>
public sealed class FailScreen : BaseScreen
{
    public const string ObjectName = nameof(ScreenType.FailScreen);
    public const string OutOfTimeFailMessage = "OUT OF TIME!";
    public const string OutOfSpaceFailMessage = "NO SLOTS REMAINING!";
    public const string DefaultFailMessage = "Level Failed!";

    public sealed class FailScreenParameters : BaseScreenParameters
    {
        public LevelFailReason failReason;
        public int LevelNumber;
    }

    /// <summary>
    /// Build assigns these three and Title; until then they are null despite their types, and
    /// PrepareOnce and Prepare use them without a check.
    /// </summary>
    public ZuvoButton retryButton = null!;
    public ZuvoButton skipButton = null!;
    public Text failMessageText = null!;

    public ZuvoButton RetryButton => retryButton;
    public ZuvoButton SkipButton => skipButton;
    public Text FailMessageText => failMessageText;

    public Text Title { get; private set; } = null!;

    /// <summary>
    /// Set by Retry and cleared by Prepare. While it is true, both GiveUp and Retry return without
    /// doing anything.
    /// </summary>
    bool _retried;

    /// <summary>
    /// Reasons without an arm of their own, including undefined values such as the -1 that Prepare
    /// passes when it has no parameters, get the default message.
    /// </summary>
    public static string GetFailMessage(LevelFailReason reason) => reason switch
    {
        LevelFailReason.Time => OutOfTimeFailMessage,
        LevelFailReason.Space => OutOfSpaceFailMessage,
        _ => DefaultFailMessage,
    };

    /// <summary>
    /// Gives null when the screen manager returns no FailScreen, so callers must allow for that.
    /// </summary>
    public static FailScreen? Open(LevelFailReason reason, int levelNumber) =>
        LevelEndScreens.Show<FailScreen>(ScreenType.FailScreen, new FailScreenParameters { failReason = reason, LevelNumber = levelNumber });

    /// <summary>Skip stays hidden while the configured attempt is at or above the current one; unreadable configuration hides it.</summary>
    public static bool IsSkipShown(int attempt)
    {
        int from;
        try
        {
            // Only the exception types listed in the filter count as unreadable configuration;
            // others still reach the caller.
            from = ConfigSystem.GetInt(ConfigKeys.NoEgoSkipStartAttempt);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or KeyNotFoundException or ZuvoException)
        {
            Log.Warning("FailScreen: " + ConfigKeys.NoEgoSkipStartAttempt + " cannot be read (" + e.Message + "); skip stays hidden.");
            return false;
        }
        // The comparison is strict: with 3 configured, attempt 3 still hides Skip and attempt 4 is
        // the first to show it.
        return from < attempt;
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<FailScreen>(ObjectName, parent);
        // The title here, like the fail message below, only fills the template; Prepare overwrites
        // both at each showing.
        var look = ScreenKit.BuildLook(screen, "Level 1", new Vector2(1000, 1180), null, closeButton: false);
        screen.Title = look.Title;
        var content = look.Content.GameObject;
        // The lost level's content sits high, leaving the bottom of the panel to the two buttons.
        look.Content.OffsetMin = new Vector2(70, 380);
        LevelEndScreens.Hero(content, SpriteType.Life, ArtKit.Hex("#9FB7E8").WithAlpha(0.55f), -180, 380);
        screen.failMessageText = LevelEndScreens.Label(content, "FailMessage", DefaultFailMessage, 80, ArtKit.Hex("#D9484A"), -430, 840, 120);
        LevelEndScreens.Label(content, "Hint", "Give it another try!", 54, ScreenKit.BodyColor, -540, 800, 80);
        var panel = look.Panel.GameObject;
        screen.retryButton = LevelEndScreens.BottomButton(panel, "RetryButton", UiArt.ButtonGreen, "Retry", new Vector2(560, 190), 250);
        screen.skipButton = LevelEndScreens.BottomButton(panel, "SkipButton", UiArt.ButtonGrey, "Skip", new Vector2(380, 130), 95, 58);
        return screen.GameObject;
    }

    public override void PrepareOnce()
    {
        // The listeners belong here and not in Prepare, which runs again for a new showing and
        // would stack a second handler on each button.
        retryButton.AddPersistentListener(() => GiveUp(Retry));
        skipButton.AddPersistentListener(() => GiveUp(Skip));
    }

    /// <summary>The fail warning being shown over the screen, if any.</summary>
    public FailWarningWalk? Warnings { get; private set; }

    /// <summary>Retry and skip both give the lost level up: what would be lost is shown first, one warning at a time.</summary>
    public void GiveUp(Action action)
    {
        // A tap is dropped once the retry has gone out, or while an earlier walk is still open, so
        // two walks never run over the same screen.
        if (_retried || Warnings?.IsOpen == true) return;
        Warnings = FailWarningWalk.Start(action);
    }

    void Skip() => GameEventHubHelper.TriggerEvent(GameEventType.LevelSkip, null, null, null, true);

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        var p = parameters as FailScreenParameters;
        // Parameters that are missing or of another type leave p null: the message becomes the
        // default one and the level number comes from LevelHelper.
        failMessageText.Content = GetFailMessage(p?.failReason ?? (LevelFailReason)(-1));
        var level = p?.LevelNumber ?? LevelHelper.GetLevelIndex();
        Title.Content = "Level " + level.ToString(CultureInfo.InvariantCulture);
        skipButton.GameObject.SetActive(IsSkipShown(LevelHelper.GetLevelAttemptNumber()));
        _retried = false;
        Warnings = null;
        retryButton.Interactable = true;
    }

    public void Retry()
    {
        if (_retried) return;
        // Set before the event is raised, so a handler that leads back here finds the flag and
        // cannot raise LevelRetry twice.
        _retried = true;
        retryButton.Interactable = false;
        GameEventHubHelper.TriggerEvent(GameEventType.LevelRetry, null, null, null, true);
    }
}
