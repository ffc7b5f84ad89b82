using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>Keeps a ten-second clock for shader effects on its images.</summary>
public sealed class ShaderTimeSetter : Behaviour
{
    public float _timer;
    public List<Image> images { get; } = new();

    /// <summary>The material value each image last got ("_Timer").</summary>
    public static float GetTimer(Image image) => image.GetComponent<ShaderTimer>()?.Timer ?? 0f;

    protected override void Update() => Tick(World.Time.DeltaTime);

    public void Tick(float delta)
    {
        _timer = (_timer + delta) % 10f;
        foreach (var image in images)
        {
            if (image is null || image.IsDestroyed) continue;
            var t = image.GetComponent<ShaderTimer>() ?? image.GameObject.AddComponent<ShaderTimer>();
            t.Timer = _timer;
        }
    }
}
