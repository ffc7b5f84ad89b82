namespace Lagoon.Game.Puzzle;

/// <summary>The level's countdown: idle until the first accepted tap, stopped for good at the end.</summary>
public sealed class TimeLimitController
{
    /// <summary>Seconds left at which the warning starts.</summary>
    public const float TimeWarningThreshold = 20f;

    /// <summary>Countdown of a level whose file gives 0 or less.</summary>
    public const float DefaultTimeLimit = 180f;

    readonly PuzzleGame _game;
    bool _warningStarted;

    internal TimeLimitController(PuzzleGame game) => _game = game;

    /// <summary>Seconds left.</summary>
    public float RemainingTime { get; private set; }

    /// <summary>The countdown runs.</summary>
    public bool IsTimerRunning { get; private set; }

    /// <summary>The warning pulse has started.</summary>
    public bool IsWarningStarted => _warningStarted;

    /// <summary>The countdown a level file's Time stands for.</summary>
    public static float GetTimeLimit(float levelTime) => levelTime > 0f ? levelTime : DefaultTimeLimit;

    /// <summary>Sets the countdown; it does not run yet.</summary>
    public void Init(float timeLimit) => RemainingTime = GetTimeLimit(timeLimit);

    /// <summary>Runs the countdown.</summary>
    public void StartTimer() => IsTimerRunning = true;

    /// <summary>Stops the countdown.</summary>
    public void StopTimer() => IsTimerRunning = false;

    /// <summary>Adds seconds to the countdown of a level still being played (a pre-level bonus); answers whether it did.</summary>
    public bool AddTime(float seconds)
    {
        if (seconds <= 0f || float.IsNaN(seconds) || _game.IsEnded) return false;
        RemainingTime += seconds;
        // Back above the warning line: the warning may come again when it is crossed again.
        if (RemainingTime > TimeWarningThreshold) _warningStarted = false;
        return true;
    }

    /// <summary>Seconds the countdown still stands still for (a pre-level bonus), spent before any countdown time.</summary>
    public float FrozenTime { get; private set; }

    /// <summary>Holds the countdown of a level still being played for <paramref name="seconds"/> of play; answers whether it did.</summary>
    public bool Freeze(float seconds)
    {
        if (seconds <= 0f || float.IsNaN(seconds) || _game.IsEnded) return false;
        FrozenTime += seconds;
        return true;
    }

    /// <summary>The per-frame update with the frame's scaled duration.</summary>
    public void Tick(float deltaTime)
    {
        if (!IsTimerRunning) return;
        if (FrozenTime > 0f)
        {
            var held = MathF.Min(FrozenTime, deltaTime);
            FrozenTime -= held;
            deltaTime -= held;
            if (deltaTime <= 0f) return;
        }
        RemainingTime -= deltaTime;
        if (!_warningStarted && RemainingTime <= TimeWarningThreshold)
        {
            _warningStarted = true;
            _game.Events.OnTimeWarningStarted();
        }
        if (RemainingTime <= 0f && !_game.IsEnded && !_game.JamGrid.IsAllTunnelsCompleted())
            _game.TriggerFail(LevelFailReason.Time);
    }

    /// <summary>The display text "mm:ss" (minutes within the hour, no sign).</summary>
    public static string FormatRemainingTime(float seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0.0, seconds));
        return span.ToString(@"mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
    }
}
