namespace Lagoon.Engine;

/// <summary>Who hears a playhead's events; false stops the playhead's pass (the event changed what plays).</summary>
internal interface IAnimationEventSink
{
    bool OnEvent(ClipPlayhead head, AnimationEvent e);
}
