namespace Lagoon.Engine;

/// <summary>Steps every running routine once per frame, after Update and before LateUpdate.</summary>
internal sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();

    public RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    public void Start(Routine routine)
    {
        running.Add(routine);
        routine.Advance(world.Time.FrameCount);
    }

    public void Step()
    {
        var frame = world.Time.FrameCount;
        // Routines started during this pass are appended and skipped by Ready until the next frame.
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroying)
            {
                r.Stop();
                continue;
            }
            bool ready;
            try
            {
                ready = r.Ready(frame, world.Time);
            }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                r.Stop();
                continue;
            }
            if (ready) r.Advance(frame);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    public void StopOwnedBy(GameObject obj)
    {
        foreach (var r in running)
            if (r.IsRunning && r.Owner.GameObject == obj) r.Stop();
    }
}
