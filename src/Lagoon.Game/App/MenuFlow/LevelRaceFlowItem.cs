using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.Levels;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>
/// The level race's step: its intro on the opening level after a win, or its end screen when a race ended. Without
/// the race's answers there is no race, and the step completes at once.
/// </summary>
public sealed class LevelRaceFlowItem(bool afterWin, ILevelRaceFlow? race = null) : DynamicFlowItem
{
    public const string FlowStep = "LevelRace";
    public const string IntroScreen = "LevelRaceIntroScreen";
    public const string EndScreen = "LevelRaceLeaderboardEndScreen";

    public override DynamicFlowEvent eventType => DynamicFlowEvent.LevelRace;

    static int OpenLevel => ConfigFallback.GetInt(ConfigKeys.LevelRaceOpenLevel, int.MaxValue);

    public override bool InFTUETillLevel(int maxLevel, out int firstFTUElevel)
    {
        var open = OpenLevel;
        for (var l = LevelHelper.GetLevelIndex() + 1; l <= maxLevel; l++)
        {
            if (l < open || (l != open && (l - 17) % 6 != 0)) continue;
            firstFTUElevel = l;
            return true;
        }
        firstFTUElevel = -1;
        return false;
    }

    public override bool ShouldProcess(bool isAfterWin)
    {
        if (!ConfigFallback.GetBool(ConfigKeys.LevelRaceEnabled, false)) return false;
        var ended = RaceInProgressAndEnded();
        return isAfterWin ? ended || LevelHelper.GetLevelIndex() == OpenLevel : ended;
    }

    public override void Process(Action onComplete)
    {
        if (IsReadyToProcess(false) && race is not null)
        {
            if (afterWin && LevelHelper.GetLevelIndex() == OpenLevel && race.ShowScreen(IntroScreen, onComplete)) return;
            if (RaceInProgressAndEnded() && race.ShowScreen(EndScreen, () => { if (!race.ShowScreen(IntroScreen, onComplete)) onComplete(); })) return;
        }
        onComplete();
    }

    bool RaceInProgressAndEnded() => race is not null && race.InRace && race.IsRaceEnded;
}
