namespace Lagoon.Engine;

/// <summary>A call to make when a clip's playhead passes <see cref="Time"/> seconds: the named method on the object's components.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Argument = null);
