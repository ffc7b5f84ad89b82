using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Tooltips;

/// <summary>Where a tooltip opens: the tapped element, the object it is placed under, and the two reference points.</summary>
public readonly record struct TooltipPlacement(
    Transform CallerObject,
    Transform ParentObject,
    Vector3 Position,
    Vector3 CenterPosition,
    float VerticalOffset,
    HorizontalViewType HorizontalViewType,
    VerticalViewType VerticalViewType);
