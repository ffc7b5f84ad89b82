/*
 * Assembles the object tree of the rewards plate: one large coin slot, then three smaller
 * collectible slots, each with its backs, icon, trophies, amount text, particles and clips. Build
 * calls BuildSlot for each slot and adds it to the plate, and BuildSlot hands the parts it makes
 * to the LevelSuccessReward component. After that the plate's Prepare fills and arranges the
 * slots, and its multiply methods start the clips made here. The order in which slots and trophies
 * are added matters, because both are later found by index.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Builds the level-success rewards plate and its slots in code; the behaviours only fill and animate them.</summary>
public static class RewardsPlateBuilder
{
    /// <summary>A sunken plate with the coin slot and three smaller collectible slots, hidden until filled.</summary>
    public static LevelSuccessRewardsPlate Build(GameObject parent, Vector2 size)
    {
        var go = EngineUI.CreateObject("RewardsPlate", parent);
        ((RectTransform)go.Transform).SizeDelta = size;
        var inset = go.AddComponent<Image>();
        inset.Sprite = UiArt.Get(UiArt.Inset);
        inset.Type = ImageType.Sliced;
        inset.RaycastTarget = false;
        var plate = go.AddComponent<LevelSuccessRewardsPlate>();
        // ArrangeSlots uses this as the minimum width; left at zero, a plate showing only coins
        // would shrink to its single slot.
        plate.TemplateWidth = size.X;
        // The coin slot must be added first, because the plate treats index 0 as the coins and
        // gives collectibles the slots from 1 on. For a plate 300 high its icon is 174 units,
        // against 108 for the others.
        plate.AddSlot(BuildSlot(go, "CoinReward", size.Y * 0.58f));
        // Three slots set the limit of collectibles shown together; the plate logs a fourth one
        // and leaves it out.
        for (var i = 1; i <= 3; i++)
        {
            var slot = BuildSlot(go, "CollectibleReward " + i.ToString(CultureInfo.InvariantCulture), size.Y * 0.36f, 56);
            slot.GameObject.SetActive(false);
            plate.AddSlot(slot);
        }
        return plate;
    }

    /// <summary>A slot on an inset: backs, soft glow, icon, trophies, amount in the plate's dark ink, particles and clips.</summary>
    public static LevelSuccessReward BuildSlot(GameObject parent, string name, float size, int fontSize = 84)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(size + 60, size + 90);
        // All three backs start hidden. The slot's Prepare for collectibles switches on the plain
        // one, or the red or green one for an active seasonal event.
        var back = Backdrop(go, "Back", size, Color.White.WithAlpha(0.55f));
        var red = Backdrop(go, "RedBack", size, ArtKit.Hex("#FF6B6B").WithAlpha(0.6f));
        var green = Backdrop(go, "GreenBack", size, ArtKit.Hex("#5CD65C").WithAlpha(0.6f));
        var glowGo = EngineUI.CreateObject("Glow", go);
        var glowRect = (RectTransform)glowGo.Transform;
        glowRect.SizeDelta = new Vector2(size * 1.7f);
        glowRect.AnchoredPosition = new Vector2(0, 30);
        var glow = glowGo.AddComponent<Image>();
        glow.Sprite = UiArt.Get(UiArt.Glow);
        glow.Color = ArtKit.Hex("#FFE27A").WithAlpha(0.75f);
        glow.RaycastTarget = false;
        var icon = Icon(go, "RewardImage", size);
        var text = ScreenKit.CreateLabel(go, "AmountText", "", fontSize, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        var textRect = (RectTransform)text.Transform;
        textRect.AnchorMin = textRect.AnchorMax = new Vector2(0.5f, 0);
        textRect.SizeDelta = new Vector2(size + 160, fontSize + 6);
        textRect.AnchoredPosition = new Vector2(0, 20);
        // The component shares its object with the Animation components below, whose clip events
        // name its methods.
        var slot = go.AddComponent<LevelSuccessReward>();
        slot.RewardImage = icon;
        slot.AmountText = text;
        slot.BackObject = back;
        slot.RedBackObject = red;
        slot.GreenBackObject = green;
        // The loop index is the normalised league index by which the slot picks its trophy, so the
        // order must stay. Each trophy starts without a sprite, which is looked up when it is
        // first shown, and has the icon's size and position because it replaces the icon.
        for (var i = 0; i < LevelSuccessRewardsPlate.TrophyCount; i++)
        {
            var trophy = Icon(go, "Trophy " + i.ToString(CultureInfo.InvariantCulture), size);
            trophy.GameObject.SetActive(false);
            slot.AddTrophyContainer(trophy);
        }
        slot.CoinMultiplierParticle = Particles(go, "CoinMultiplierParticle", icon.RectTransform, ArtKit.Hex("#FFC928"), 24);
        slot.MultiplierParticle = Particles(go, "MultiplierParticle", icon.RectTransform, ArtKit.Hex("#FFE27A"), 16);
        slot.MultiplierReceivingParticle = Particles(go, "MultiplierReceivingParticle", icon.RectTransform, Color.White, 30);
        // Two separate Animation components: this one plays the seasonal outcome, the other the
        // multiplier's arrival, so each is started through its own property.
        var animations = go.AddComponent<Animation>();
        // Unscaled time keeps the clips running while game time is slowed or stopped, and matches
        // the plate's delays, which wait in real time.
        animations.UseUnscaledTime = true;
        animations.AddClip(Pulse(RewardClips.SeasonalEventSuccess, 0.5f, 0.2f));
        animations.AddClip(Shake(RewardClips.SeasonalEventFail, 0.5f));
        slot.Animations = animations;
        var onCollect = go.AddComponent<Animation>();
        onCollect.UseUnscaledTime = true;
        // This clip carries no events, because MultiplyCoins sets the final text itself; it only
        // swells the slot to 1.25 times its size at 0.3 seconds and back.
        onCollect.AddClip(Pulse(RewardClips.OnCoinMultiplierReceive, 0.6f, 0.25f));
        // For collectibles the text changes through the clip: its event at 0.25 seconds calls
        // MultiplyAmount, when the scale is about 1.24, just before the peak at 0.3. Without that
        // event the divided amount would stay on show.
        onCollect.AddClip(Receive(RewardClips.OnMultiplierReceive));
        onCollect.AddClip(Receive(RewardClips.SeasonalMultiplierReceive));
        slot.OnCollectAnimation = onCollect;
        return slot;
    }

    static GameObject Backdrop(GameObject parent, string name, float size, Color color)
    {
        var go = EngineUI.CreateObject(name, parent);
        var rect = (RectTransform)go.Transform;
        // Ten units smaller than the slot on each side: a size of 108 gives a back of 148 by 178
        // inside a slot of 168 by 198.
        rect.SizeDelta = new Vector2(size + 40, size + 70);
        var image = go.AddComponent<Image>();
        image.Sprite = UiArt.Get(UiArt.Inset);
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    static Image Icon(GameObject parent, string name, float size)
    {
        var go = EngineUI.CreateObject(name, parent);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(size);
        // Raised by 30 units, the same as the glow, which leaves room for the amount at the slot's
        // bottom edge.
        rect.AnchoredPosition = new Vector2(0, 30);
        var image = go.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    static ParticleSystem Particles(GameObject parent, string name, RectTransform at, Color color, int count)
    {
        var go = EngineUI.CreateObject(name, parent);
        var particles = go.AddComponent<ParticleSystem>();
        particles.Loop = false;
        particles.Duration = 0.6f;
        // With no steady emission and no loop, each play gives just the single burst of count
        // particles at time zero.
        particles.EmissionRate = 0;
        particles.Bursts.Add(new ParticleBurst(0f, count));
        particles.StartLifetime = new MinMax(0.4f, 0.7f);
        particles.StartSpeed = new MinMax(250f, 520f);
        particles.StartSize = new MinMax(14f, 26f);
        particles.ConeAngle = 180f;
        particles.StartColor = color;
        particles.UseUnscaledTime = true;
        particles.RenderSpace = ParticleRenderSpace.Interface;
        particles.SortingLayerName = SortingLayers.Screens;
        particles.Sprite = UiArt.Get(UiArt.Circle);
        var centre = Vector3.Zero;
        // Read through a function because ArrangeSlots moves the slots after they are built; a
        // position stored here would leave the burst at the old place. The captured vector is
        // reused, and its Z stays zero.
        particles.EmitterPosition = () =>
        {
            var c = at.WindowCenter;
            centre.X = c.X;
            centre.Y = c.Y;
            return centre;
        };
        go.AddComponent<AnimParticleHelper>().ParticleSystem = particles;
        return particles;
    }

    // Clips pose the slot's own scale, so each replay starts and ends at rest.
    static AnimationClip Pulse(string name, float seconds, float grow) =>
        new(name, seconds, (go, t, _) => go.Transform.LocalScale = new Vector3(1f + grow * MathF.Sin(MathF.PI * Math.Clamp(t / seconds, 0f, 1f))));

    /// <summary>
    /// Swings the slot about its Z axis three times, fading to nothing. The factor 0.12 is in
    /// radians, about 6.9 degrees, but the fade has already begun at the first peak (k = 1/12),
    /// which reaches 0.11. At k = 1 the angle is zero, so the slot ends upright.
    /// </summary>
    static AnimationClip Shake(string name, float seconds) =>
        new(name, seconds, (go, t, _) =>
        {
            var k = Math.Clamp(t / seconds, 0f, 1f);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * (1f - k) * MathF.Sin(k * MathF.PI * 6f));
        });

    // The amount grows at the pulse's height, with a burst around it.
    static AnimationClip Receive(string name) =>
        Pulse(name, 0.6f, 0.25f)
            .AddEvent(0f, nameof(LevelSuccessReward.PlayMultiplierParticle))
            .AddEvent(0.25f, nameof(LevelSuccessReward.MultiplyAmount))
            .AddEvent(0.25f, nameof(LevelSuccessReward.PlayReceivingMultiplierParticle));
}
