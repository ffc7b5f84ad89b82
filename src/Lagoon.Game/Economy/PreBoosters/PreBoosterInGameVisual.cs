/*
 * Gives the chosen pre-boosters their effect when a level starts and shows a badge for each. A
 * start hook registers OnLevelStart with the event hub; that handler hands the running game and
 * the selection to PreBoosterHelper.SpendAndApply, then builds one badge under the level timer for
 * each entry of the list it gets back. Build leaves the badge at rest, so PlayAnimation must
 * follow it for the pop-in.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Art;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.PreBoosters;

/// <summary>An in-level visual of a pre-booster: plays when its effect is given at level start.</summary>
public abstract class PreBoosterInGameVisualBase : Behaviour
{
    public abstract void PlayAnimation();
}

/// <summary>The pre-booster's icon with what it gave, popping in beside the countdown and then settling small.</summary>
public sealed class PreBoosterBadgeVisual : PreBoosterInGameVisualBase
{
    public PreBoosterType type;
    public Text label = null!;

    public override void PlayAnimation()
    {
        // Starts from nothing, overshoots to 1.25 in 0.25 s and settles at 1 in another 0.2 s.
        // Both tweens run on unscaled time and are linked to the object, the second needing its
        // own settings because it is created only when the first completes.
        Transform.LocalScale = Vector3.Zero;
        Transform.ScaleTo(1.25f, 0.25f).SetEase(Ease.OutBack).SetUnscaled().SetLink(GameObject)
            .OnComplete(() => Transform.ScaleTo(1f, 0.2f).SetEase(Ease.InOutSine).SetUnscaled().SetLink(GameObject));
    }

    /// <summary>
    /// The casts drop any fraction, so 2.5 seconds would read as 2. A type without a case gets an
    /// empty label.
    /// </summary>
    public static string EffectText(PreBoosterType type) => type switch
    {
        PreBoosterType.PreBooster1 => "Clock waits " + (int)PreBoosterHelper.QuickStartSeconds + "s",
        PreBoosterType.PreBooster2 => "+" + (int)PreBoosterHelper.ExtraTimeSeconds + "s",
        PreBoosterType.PreBooster3 => "+" + (int)PreBoosterHelper.ColourBallSeconds + "s, waits " + (int)PreBoosterHelper.ColourBallHoldSeconds + "s",
        _ => "",
    };

    public static PreBoosterBadgeVisual Build(GameObject parent, PreBoosterType type, int place)
    {
        var go = EngineUI.CreateObject("PreBooster" + ((int)type + 1), parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(150);
        // Measured from the parent's top centre: places 0, 1 and 2 land at x 300, 470 and 640.
        rt.AnchoredPosition = new Vector2(300 + place * 170, -290);
        var icon = go.AddComponent<Image>();
        icon.Sprite = SpriteLibraryHelper.GetSprite(PreBoosterHelper.PreBoosterTypeToInventoryType(type), SpriteStyle.Default);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var visual = go.AddComponent<PreBoosterBadgeVisual>();
        visual.type = type;
        visual.label = ScreenKit.CreateLabel(go, "Effect", EffectText(type), 40, Color.White, TextAnchor.MiddleCenter);
        visual.label.GameObject.AddComponent<Outline>().EffectColor = ScreenKit.BodyColor;
        var lrt = visual.label.RectTransform;
        lrt.SizeDelta = new Vector2(320, 60);
        lrt.AnchoredPosition = new Vector2(0, -95);
        return visual;
    }
}

/// <summary>At level start: takes the pre-boosters handed to the level, gives them their effects and shows each one's visual.</summary>
public static class PreBoosterLevelStart
{
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => GameEventHubHelper.Register(GameEventType.LevelStart, null, OnLevelStart);

    static void OnLevelStart(Dictionary<string, object> _)
    {
        // Without a controller, board or game it returns before SpendAndApply, so nothing is spent
        // on a level that cannot take the effect.
        if (GameController.Instance is not { Board.Game: { } game } controller) return;
        var applied = PreBoosterHelper.SpendAndApply(game, PreBoosterHelper.GetSelectedPreBoostersInGameScene());
        var parent = controller.Timer.GameObject;
        for (var i = 0; i < applied.Count; i++) PreBoosterBadgeVisual.Build(parent, applied[i], i).PlayAnimation();
    }
}
