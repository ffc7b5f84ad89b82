using Lagoon.Engine;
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

/// <summary>The menu step of flying collectibles: nothing registers any, so it completes at once.</summary>
public sealed class CollectibleFlowItem : IFlowItem
{
    public void Process(Action onComplete) => onComplete();

    public bool IsPlayButtonInteractable() => true;
}
