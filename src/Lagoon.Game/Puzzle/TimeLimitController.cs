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

    /// <summary>The per-frame update with the frame's scaled duration.</summary>
    public void Tick(float deltaTime)
    {
        if (!IsTimerRunning) return;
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
