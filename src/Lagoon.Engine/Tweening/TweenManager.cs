namespace Lagoon.Engine;

/// <summary>Runs the world's tweens once per frame after routines.</summary>
internal sealed class TweenManager
{
    readonly World world;

    public TweenManager(World world) => this.world = world;

    public void Update()
    {
        _ = world;
    }

    public void KillLinkedTo(GameObject obj)
    {
    }
}
