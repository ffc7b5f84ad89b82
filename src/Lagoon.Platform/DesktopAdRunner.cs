using Lagoon.Engine;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Platform;

/// <summary>The desktop ad SDK's clock: it answers loads after their latency and builds the overlay of a shown ad.</summary>
public sealed class DesktopAdRunner : Behaviour
{
    public const string ObjectName = "Desktop Ad SDK";

    readonly List<(double Due, Action Action)> pending = new();

    /// <summary>Runs the action on the main thread once this many seconds of real (unscaled) time have passed.</summary>
    public void After(float seconds, Action action) => pending.Add((World.Time.UnscaledTime + Math.Max(0, seconds), action));

    protected override void Update()
    {
        var now = World.Time.UnscaledTime;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due > now) continue;
            var action = pending[i].Action;
            pending.RemoveAt(i--);
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public DesktopAdOverlay Show(int countdown, bool autoClose, Action onClosed, Action onClicked) =>
        DesktopAdOverlay.Build(countdown, autoClose, onClosed, onClicked);
}
