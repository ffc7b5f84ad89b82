namespace Lagoon.Engine;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start again.</summary>
    Restart = 0,
    /// <summary>Odd loops play backwards, so the value goes there and back.</summary>
    Yoyo = 1,
    /// <summary>Every loop starts where the previous one ended (value tweens only; sequences restart).</summary>
    Incremental = 2,
}
