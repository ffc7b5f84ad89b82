using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>The particle effects of reward presentations, as templates the flights pool.</summary>
public static class RewardEffects
{
    static readonly Color Gold = Color.FromHex("#FFD23F");
    static readonly Color Cream = Color.FromHex("#FFF4C2");
    static readonly Color Orange = Color.FromHex("#FF9F1C");
    static readonly ColorGradient FadeOut = new(new GradientStop(0, Color.White), new GradientStop(0.6f, Color.White), new GradientStop(1, Color.White.WithAlpha(0)));

    /// <summary>A ring of golden sparks, for an icon reaching its counter or a chest landing.</summary>
    public static readonly Func<GameObject, GameObject> SparkBurst = parent => Burst(parent, "SparkBurst", 26, new MinMax(500, 1300), new MinMax(14, 30), 0.7f);

    /// <summary>The big burst of a chest opening: stars and sparks thrown up and falling back.</summary>
    public static readonly Func<GameObject, GameObject> ChestBurst = parent =>
    {
        var go = Burst(parent, "ChestBurst", 70, new MinMax(1400, 2800), new MinMax(22, 50), 1.4f);
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.Direction = new Vector3(0, -1, 0);
        ps.ConeAngle = 70;
        ps.Gravity = new Vector3(0, 2600, 0);
        ps.Drag = 1.6f;
        return go;
    };

    static GameObject Burst(GameObject parent, string name, int count, MinMax speed, MinMax size, float life)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(10);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RenderSpace = ParticleRenderSpace.Interface;
        ps.SortingLayerName = SortingLayers.Collect;
        ps.SortingOrder = 20;
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 0;
        ps.Sprite = MenuArt.Get(MenuArt.Sparkle);
        ps.ConeAngle = 180;
        ps.StartSpeed = speed;
        ps.Drag = 3f;
        ps.StartLifetime = new MinMax(life * 0.6f, life);
        ps.StartSize = size;
        ps.StartColor = Gold;
        ps.StartColorMax = Cream;
        ps.StartRotation = new MinMax(0, 360);
        ps.AngularVelocity = new MinMax(-360, 360);
        ps.ColorOverLifetime = FadeOut.Evaluate;
        ps.UseUnscaledTime = true;
        ps.MaxParticles = count + 8;
        ps.Bursts.Add(new ParticleBurst(0, count));
        return go;
    }

    /// <summary>An end effect sat on an object of the scene: the same sparks, replayed on demand.</summary>
    public static ParticleSystem Attach(GameObject host, string name = "EndEffect")
    {
        var go = SparkBurst(host);
        go.Name = name;
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.StartColorMax = Orange;
        return ps;
    }
}
