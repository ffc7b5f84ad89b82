/*
 * Keeps one persisted count of wins in a row, which the multiplier lookups and the warning check
 * read. Register, run before the first scene, connects the handlers: a level success can raise the
 * count, while the losing events, a kill inside a normal game and a scene unload can clear it. The
 * stored count has no upper limit; GetMultiplierAmount limits it when reading. Config decides
 * whether the feature is on and from which level.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.FailWarnings;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Game.LiveEvents.WinStreakMultiplier;

/// <summary>
/// Counts consecutive won levels from the open level on and answers the multiplier the streak has reached, x1 to
/// x3 at seven wins. Quitting, retrying, refusing the continue offer, killing the game inside a level or dropping
/// below the open level ends the streak.
/// </summary>
public static class WinStreakMultiplierManager
{
    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> WinStreakMultiplierStreakCount = new("WinStreakMultiplierStreakCount", 0);
    }

    /// <summary>
    /// The last index of MULTIPLIER_AMOUNTS. Raise it only together with a new entry there, or the
    /// clamped lookup runs past the end of the list.
    /// </summary>
    public const int MAX_WIN_STREAK = 7;
    public const string WarningType = "WinStreakMultiplier";
    public const string WarningName = "Win Streak Multiplier";
    public const int WarningPriority = 10;

    /// <summary>
    /// Indexed by streak, so entry 0 is the multiplier without a win: 5 wins give 1.5, 6 give 2 and
    /// 7 give 3.
    /// </summary>
    public static readonly IReadOnlyList<float> MULTIPLIER_AMOUNTS = [1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 2f, 3f];

    public static bool IsEnable => ConfigFallback.GetBool(ConfigKeys.WinStreakMultiplierEnabled, false);

    /// <summary>
    /// While the feature is off this is int.MaxValue, a level no player reaches, so comparing a
    /// level with it also covers the switch.
    /// </summary>
    public static int OpenLevel => IsEnable ? ConfigFallback.GetInt(ConfigKeys.WinStreakMultiplierOpenLevel, int.MaxValue) : int.MaxValue;

    public static bool IsOpen => IsEnable && LevelHelper.GetLevelIndex() >= OpenLevel;

    public static int GetWinStreak() => PersistenceManager.Get(PersistedTypes.WinStreakMultiplierStreakCount);

    /// <summary>The multiplier of a streak; a streak below 0 (a bar that would step back from nothing) reads x1.</summary>
    public static float GetMultiplierAmount(int streak) => MULTIPLIER_AMOUNTS[Math.Clamp(streak, 0, MAX_WIN_STREAK)];

    public static float GetCurrentMultiplierAmount() => GetMultiplierAmount(GetWinStreak());

    /// <summary>"x1", "x1.1" … "x3".</summary>
    public static string MultiplierText(float amount) => "x" + amount.ToString("0.#", CultureInfo.InvariantCulture);

    public static bool IsMultiplierActive() => LevelHelper.GetLevelIndex() >= OpenLevel;

    /// <summary>
    /// Looks at the stored count and not at the open level, so a streak of 0 gives no warning
    /// because there is nothing to lose.
    /// </summary>
    public static bool IsWarningExist() => IsEnable && GetWinStreak() > 0;

    /// <summary>
    /// Counts on past MAX_WIN_STREAK: a ninth win stores 9, which still reads as x3.
    /// </summary>
    public static void IncreaseStreak() => PersistenceManager.Set(PersistedTypes.WinStreakMultiplierStreakCount, GetWinStreak() + 1);

    public static void ResetStreak() => PersistenceManager.Set(PersistedTypes.WinStreakMultiplierStreakCount, 0);

    /// <summary>Debug console: sets the stored streak.</summary>
    public static void SetWinStreakSR(int value) => PersistenceManager.Set(PersistedTypes.WinStreakMultiplierStreakCount, Math.Max(0, value));

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        GameEventHubHelper.Register(GameEventType.LevelSuccess, null, OnLevelSuccess);
        GameEventHubHelper.Register(GameEventType.Quit, null, EndStreak);
        GameEventHubHelper.Register(GameEventType.LevelRetry, null, EndStreak);
        GameEventHubHelper.Register(GameEventType.EndGameOfferRejected, null, EndStreak);
        FailWarningHelper.AddFailWarningCheck(WarningType, IsWarningExist, WarningName, WarningPriority);
        FailWarningHelper.AddQuitWarningCheck(WarningType, IsWarningExist, WarningName, WarningPriority);
        WinStreakMultiplierWarnings.RegisterTemplates();
        InGameAppKillChecker.OnGameOpenAfterInGameKill += type =>
        {
            // A kill inside another game type leaves the streak as it was.
            if (type == GameType.Normal) ResetStreak();
        };
        SceneHandler.OnSceneUnload += _ => OnSceneUnload();
    }

    public static void OnLevelSuccess(Dictionary<string, object> parameters)
    {
        // A skipped level neither raises nor ends the streak.
        if (parameters.TryGetValue(GameParameters.CompleteType, out var end) && Equals(end?.ToString(), GameEndType.Skip)) return;
        if (!parameters.TryGetValue(LevelHelper.AnalyticsKeys.LEVEL_INDEX, out var raw) || raw is null) return;
        var level = Convert.ToInt32(raw, CultureInfo.InvariantCulture);
        // Winning the level just before the open one records the player's segment but adds no win.
        // With an open level of 20, level 19 lands here and level 20 is the first to count.
        if (level == OpenLevel - 1)
        {
            SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.WinStreak, PlayerSegment.WinStreak, LevelHelper.GetLevelIndex(),
                Time.DateTimeUtils.GetSecondsSinceEpochUTC());
        }
        if (IsEnable && level >= OpenLevel) IncreaseStreak();
    }

    static void EndStreak(Dictionary<string, object> _)
    {
        // Below the open level or with the feature off this leaves the count alone; OnSceneUnload
        // clears it in those cases.
        if (IsMultiplierActive()) ResetStreak();
    }

    static void OnSceneUnload()
    {
        // Clears a streak left over from before the feature was switched off or the player dropped
        // below the open level, so it can't come back when the feature opens again.
        if (GetWinStreak() > 0 && (!IsEnable || LevelHelper.GetLevelIndex() < ConfigFallback.GetInt(ConfigKeys.WinStreakMultiplierOpenLevel, int.MaxValue)))
            ResetStreak();
    }
}
