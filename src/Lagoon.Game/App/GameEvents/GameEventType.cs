/*
 * Keys under which listeners for level events are registered and raised; ToAnalyticsName gives
 * some of them an analytics name, while others, such as MoveCountUpdate, send nothing.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.GameEvents;

public enum GameEventType
{
    LevelStart = 0,
    LevelSuccess = 1,
    LevelFail = 2,
    LevelStageStart = 3,
    LevelStageSuccess = 4,
    LevelStageFail = 5,
    MoveCountUpdate = 6,
    LevelSuccessFlowComplete = 7,
    EndGameOfferUsed = 8,
    EndGameOfferRejected = 9,
    LevelSkip = 10,
    LevelRetry = 11,
    ReturnHome = 12,
    Quit = 13,
    OnFirstMove = 14,
    MoveSuccess = 15,
    OnUnpredictedMoveFail = 16,
    OnMoveMade = 17,
    OnSurvivorStageSuccess = 18,
    OnSurvivorTimeEnd = 19,
}
