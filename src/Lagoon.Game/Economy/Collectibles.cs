using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Economy.Collect;

namespace Lagoon.Game.Economy;

/// <summary>A collectible that flies to a target when the menu asks for it.</summary>
public abstract class CollectibleBase : Behaviour
{
    public float _time = 0.8f;
    public float _startDelay;
    public RectTransform? _targetRect;
    public Func<GameObject, GameObject>? template;
    public AnimationCurve _movementCurve = CurvedCollectData.DefaultMovementCurve;
    public AnimationCurve _speedCurve = CurvedCollectData.ConstantOne;
    public AnimationCurve _sizeCurve = CurvedCollectData.ConstantOne;
    public SizeCurveType _sizeCurveType;
    public float _startRandom = 0.1f;
    public float _movementRandom = 0.1f;

    public RectTransform selfRect => (RectTransform)Transform;

    public virtual void GoToTarget() { }

    public virtual float GetTotalTime() => 0;
}

/// <summary>A shower of copies of a collectible to its target, with its amount shown as it leaves.</summary>
public sealed class CurrencyCollectible : CollectibleBase
{
    public float _cooldown = 0.05f;
    public int _count = 5;
    public Action? onSingleComplete;
    public Action? onSequenceComplete;
    public Action? collectibleTextAnimation;
    public Text? collectibleAmountText;
    public int _collectibleAmount;

    public void RegisterToSingleComplete(Action action) => onSingleComplete += action;

    public void RegisterToSequenceComplete(Action action) => onSequenceComplete += action;

    public void SetCollectibleAmount(int collectibleAmount) => _collectibleAmount = collectibleAmount;

    public override float GetTotalTime() => _startDelay + _time + _cooldown * (_count - 1);

    public override void GoToTarget()
    {
        if (_collectibleAmount > 0)
        {
            collectibleTextAnimation?.Invoke();
            if (collectibleAmountText is not null) collectibleAmountText.Content = "+" + _collectibleAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        AudioManager.PlayAudio(AudioType.StarCollectionItemFlow, false);
        if (_targetRect is null || template is null)
        {
            onSequenceComplete?.Invoke();
            return;
        }
        CurvedCollect.NewCollect(selfRect, _targetRect, _time).SetMultipleMove(template, _cooldown, _count)
            .SetSizeCurve(_sizeCurve, _sizeCurveType).SetStartRandom(_startRandom).SetMovementCurve(_movementCurve).SetSpeedCurve(_speedCurve)
            .SetMovementRandom(_movementRandom).SetDestroyOnComplete(true)
            .SetOnSingleComplete(() => onSingleComplete?.Invoke()).SetOnSequenceComplete(() => onSequenceComplete?.Invoke()).Play();
    }
}

/// <summary>The collectibles waiting to fly on the map, and the step to run once they have all gone.</summary>
public static class CollectibleHelper
{
    sealed class State
    {
        public List<CollectibleBase> Collectibles = new();
        public Action? FlowAction;
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<CollectibleBase> Collectibles => S.Collectibles;

    public static void RegisterCollectible(CollectibleBase collectible) => S.Collectibles.Add(collectible);

    public static void UnregisterCollectible(CollectibleBase obj)
    {
        var s = S;
        s.Collectibles.Remove(obj);
        if (s.Collectibles.Count == 0) s.FlowAction?.Invoke();
    }

    /// <summary>Sends every registered collectible on its way after its delay; false (and nothing kept) when there are none.</summary>
    public static bool CollectibleExists(Action onComplete)
    {
        var s = S;
        if (s.Collectibles.Count == 0) return false;
        s.FlowAction = onComplete;
        foreach (var c in s.Collectibles)
        {
            var collectible = c;
            Tween.DelayedCall(Math.Max(0, c._startDelay), collectible.GoToTarget).SetUnscaled().SetLink(collectible.GameObject);
        }
        s.Collectibles = new List<CollectibleBase>();
        return true;
    }
}

/// <summary>The menu step of flying collectibles: nothing registers any, so it completes at once.</summary>
public sealed class CollectibleFlowItem : IFlowItem
{
    public void Process(Action onComplete) => onComplete();

    public bool IsPlayButtonInteractable() => true;
}
