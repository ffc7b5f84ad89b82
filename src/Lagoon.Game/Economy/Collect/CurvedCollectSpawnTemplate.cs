using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>One weighted choice of what a shower spawns.</summary>
public sealed class CurvedCollectSpawnTemplate
{
    public int Weight;
    public Func<GameObject, GameObject>? Template;
}
