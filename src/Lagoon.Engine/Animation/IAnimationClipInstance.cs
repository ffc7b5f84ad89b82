namespace Lagoon.Engine;

/// <summary>A clip bound to one object: poses it at a time.</summary>
public interface IAnimationClipInstance
{
    /// <summary>Poses the object at <paramref name="time"/> seconds into the clip; <paramref name="weight"/> (0..1) is the clip's share during a cross-fade.</summary>
    void Sample(float time, float weight);

    /// <summary>The clip will not be sampled on this object again.</summary>
    void Release();
}
