using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>
/// Levels played in stages: the stage number and count ride on the level events, and each stage raises its own
/// start, success and fail events with its time.
/// </summary>
public abstract class GameControllerStageExtensionBase<T> : GameControllerExtensionBase<T> where T : CustomLevelPropertiesBase
{
    public int StageIndex;
    public int StageCount;

    /// <summary>Seconds the last ended stage took.</summary>
    protected float _stageTimes;

    // When the current stage began; the stage time is measured from it, not from the previous stage's time.
    float _stageStartTime;

    public override ExtensionType GetExtensionType() => ExtensionType.Stage;

    protected override void Awake()
    {
        GameEventHubHelper.Register(GameEventType.LevelStart, AddStartKeys, null);
        GameEventHubHelper.Register([GameEventType.LevelSuccess, GameEventType.LevelFail], AddEndKeys, null);
    }

    protected override void OnDestroy()
    {
        GameEventHubHelper.Unregister(GameEventType.LevelStart, AddStartKeys, null);
        GameEventHubHelper.Unregister([GameEventType.LevelSuccess, GameEventType.LevelFail], AddEndKeys, null);
    }

    public override void Init()
    {
        StageIndex = 1;
        _stageTimes = 0f;
        _stageStartTime = 0f;
    }

    public virtual void OnStart()
    {
        var p = Parameters();
        AddStartKeys(p);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStageStart, p, [.. GameControllerBase<T>.GetDefaultAnalyticParameters(), GameParametersStaged.StageIndex], null, true);
    }

    public virtual void OnSuccess()
    {
        EndStage();
        RaiseEnd(GameEventType.LevelStageSuccess);
        if (StageIndex < StageCount) StageIndex++;
    }

    public virtual void OnFail()
    {
        EndStage();
        RaiseEnd(GameEventType.LevelStageFail);
    }

    void EndStage()
    {
        var now = Now;
        _stageTimes = now - _stageStartTime;
        _stageStartTime = now;
    }

    void RaiseEnd(GameEventType type)
    {
        var p = Parameters();
        AddEndKeys(p);
        GameEventHubHelper.TriggerEvent(type, p,
            [.. GameControllerBase<T>.GetDefaultAnalyticParameters(), GameParametersStaged.StageIndex, GameParametersStaged.StageTimes], null, true);
    }

    float Now => _gameController?.SecondsSinceSceneLoad ?? 0f;

    Dictionary<string, object> Parameters() => _gameController?.GetDefaultParameters() ?? new Dictionary<string, object>();

    // Set rather than added: a key some other listener put in first must not cost the level its event.
    void AddStartKeys(Dictionary<string, object> p)
    {
        p[GameParametersStaged.StageIndex] = StageIndex;
        p[GameParametersStaged.StageCount] = StageCount;
    }

    void AddEndKeys(Dictionary<string, object> p)
    {
        AddStartKeys(p);
        p[GameParametersStaged.StageTimes] = _stageTimes.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
