namespace Lagoon.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: stands still at time scale 0.</summary>
    Normal = 0,
    UnscaledTime = 1,
}
