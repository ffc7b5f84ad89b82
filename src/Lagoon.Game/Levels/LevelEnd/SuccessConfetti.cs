using System.Collections;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>The success screen's confetti: paper from both lower corners in two volleys and a golden sparkle from the star.</summary>
public static class SuccessConfetti
{
    public const string ObjectName = "Confetti";

    /// <summary>Above the screen's own canvas, below the next screen stacked on it.</summary>
    public const int SortingOffset = 5;

    static readonly Color Pink = Color.FromHex("#FF4D8D");
    static readonly Color Orange = Color.FromHex("#FF9F1C");
    static readonly Color Gold = Color.FromHex("#FFD23F");
    static readonly Color Green = Color.FromHex("#5CD65C");
    static readonly Color Blue = Color.FromHex("#4DA8FF");
    static readonly Color Purple = Color.FromHex("#9B5CFF");

    static readonly ColorGradient FadeOut = new(new GradientStop(0, Color.White), new GradientStop(0.75f, Color.White), new GradientStop(1, Color.White.WithAlpha(0)));

    public static ConfettiPlayer Build(GameObject screen, GameObject hero)
    {
        var root = Lagoon.Engine.UI.CreateObject(ObjectName, screen);
        ((RectTransform)root.Transform).Stretch();
        // The entries are in place before the player is enabled, as a template would have them.
        var player = new ConfettiPlayer();
        var paper = UiArt.Get(UiArt.Confetti);
        // Two colour pairs per corner: each particle mixes its system's pair, so four systems give a full palette.
        player.confettiParticles.Add(Cannon(root, "LeftWarm", left: true, Pink, Orange, paper, 0.2f));
        player.confettiParticles.Add(Cannon(root, "LeftCool", left: true, Blue, Purple, paper, 0.2f));
        player.confettiParticles.Add(Cannon(root, "RightWarm", left: false, Gold, Green, paper, 0.2f));
        player.confettiParticles.Add(Cannon(root, "RightCool", left: false, Purple, Pink, paper, 0.2f));
        player.confettiParticles.Add(Sparkle(hero));
        return root.AddComponent(player);
    }

    /// <summary>Puts every effect of the player just above a screen sorted at <paramref name="screenOrder"/>.</summary>
    public static void SortAbove(ConfettiPlayer player, int screenOrder)
    {
        foreach (var entry in player.confettiParticles)
        {
            if (entry.ParticleSystem is not { } ps) continue;
            ps.SortingLayerName = SortingLayers.Screens;
            ps.SortingOrder = screenOrder + SortingOffset;
        }
    }

    static ConfettiData Cannon(GameObject root, string name, bool left, Color from, Color to, Sprite sprite, float delay)
    {
        var go = Lagoon.Engine.UI.CreateObject(name, root);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(left ? 0 : 1, 0);
        rt.SizeDelta = new Vector2(10, 10);
        rt.AnchoredPosition = new Vector2(left ? 40 : -40, 380);
        var ps = Particles(go, sprite);
        // Interface space is y down: up and in towards the middle of the screen.
        ps.Direction = new Vector3(left ? 0.36f : -0.36f, -1, 0);
        ps.ConeAngle = 18;
        ps.StartSpeed = new MinMax(4500, 6500);
        // Strong drag: a fast shot up, then paper drifting down slowly.
        ps.Gravity = new Vector3(0, 1300, 0);
        ps.Drag = 2.2f;
        ps.StartLifetime = new MinMax(3f, 3.8f);
        ps.StartSize = new MinMax(40, 64);
        ps.StartColor = from;
        ps.StartColorMax = to;
        ps.Bursts.Add(new ParticleBurst(0, 34));
        return new ConfettiData { StartDelay = delay, Duration = 1.5f, ParticleSystem = ps, MaximumPlayCount = 2 };
    }

    static ConfettiData Sparkle(GameObject hero)
    {
        var go = Lagoon.Engine.UI.CreateObject("Sparkle", hero);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(10, 10);
        var ps = Particles(go, UiArt.Get(UiArt.Circle));
        ps.ConeAngle = 180;
        ps.StartSpeed = new MinMax(600, 1400);
        ps.Gravity = new Vector3(0, 500, 0);
        ps.Drag = 2.4f;
        ps.StartLifetime = new MinMax(0.8f, 1.3f);
        ps.StartSize = new MinMax(18, 34);
        ps.StartColor = Gold;
        ps.StartColorMax = Orange;
        ps.ShapeRadius = 40;
        ps.Bursts.Add(new ParticleBurst(0, 40));
        return new ConfettiData { StartDelay = 0.35f, Duration = 1f, ParticleSystem = ps, MaximumPlayCount = 0 };
    }

    static ParticleSystem Particles(GameObject go, Sprite sprite)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.RenderSpace = ParticleRenderSpace.Interface;
        ps.SortingLayerName = SortingLayers.Screens;
        ps.Loop = false;
        ps.Duration = 0.25f;
        ps.EmissionRate = 0;
        ps.Sprite = sprite;
        ps.StartRotation = new MinMax(0, 360);
        ps.AngularVelocity = new MinMax(-540, 540);
        ps.ColorOverLifetime = FadeOut.Evaluate;
        ps.MaxParticles = 200;
        return ps;
    }
}
