/*
 * Opens tooltips in the current world: Open gets the view of a style, picks the content object for
 * the type, fills and places it, then shows it. The views live in a dictionary in the world's
 * state, so several callers share one view per style. CanShowTooltip has to come first, because it
 * is the step that creates a missing view; the lookups after it give null, and the placing and
 * showing do nothing, when there is no view.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Tooltips;

/// <summary>
/// Keeps one tooltip view per style, made from its template ("TooltipView" + style) the first time it is needed in
/// a scene, and opens the tooltips on it.
/// </summary>
public static class TooltipHelper
{
    public const string TemplatePrefix = "TooltipView";

    sealed class State
    {
        public readonly Dictionary<TooltipViewType, TooltipView> TooltipViews = new();
    }

    /// <summary>
    /// Read through World.Current at each use, so the views belong to whichever world is current at
    /// that moment.
    /// </summary>
    static Dictionary<TooltipViewType, TooltipView> Views => World.Current.GetState<State>().TooltipViews;

    /// <summary>
    /// The key, here "TooltipViewDefault", must match the one CanShowTooltip builds from the same
    /// prefix and enum name.
    /// </summary>
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() =>
        World.Current.Resources.RegisterTemplate(TemplatePrefix + TooltipViewType.Default, TooltipTemplates.BuildDefault);

    /// <summary>The live view of a style, or null (a view goes with the scene it was made in).</summary>
    public static TooltipView? GetView(TooltipViewType viewType) =>
        Views.TryGetValue(viewType, out var v) && !v.IsDestroying ? v : null;

    public static bool CanShowTooltip(TooltipViewType viewType, Transform callerObject)
    {
        // A view that is being destroyed counts as missing here, so a new one is built and
        // replaces its dictionary entry.
        var view = GetView(viewType);
        if (view is null)
        {
            var go = World.Current.Resources.Instantiate(TemplatePrefix + viewType, callerObject.GameObject);
            view = go?.GetComponent<TooltipView>();
            if (view is null)
            {
                Log.Error("TooltipHelper: no tooltip view of the style " + viewType + "; the tooltip does not open.");
                // An object without a TooltipView would otherwise be left under the caller.
                // Nothing is stored on this path, so the next request tries again.
                if (go is not null) GameObject.Destroy(go);
                return false;
            }
            // Switches off the bubbles and both arrows, so that only the chosen content and side
            // are turned on later.
            view.HideScreen();
            Views[viewType] = view;
        }
        // The view refuses once when the press that just closed it landed on this same caller.
        return view.CanShowTooltip(callerObject);
    }

    public static TooltipObject? GetTooltipObject(TooltipViewType viewType, TooltipType type) => GetView(viewType)?.GetTooltipObject(type);

    /// <summary>Lays the view out now, twice over the container's layout groups, so sizes are final before it is placed.</summary>
    public static void ForceUpdateLayouts(TooltipViewType viewType, TooltipType tooltipType)
    {
        EngineUI.UpdateLayout();
        if (GetTooltipObject(viewType, tooltipType) is not { } o) return;
        foreach (var group in o.Container.GameObject.GetComponents<LayoutGroup>())
        {
            group.Enabled = false;
            group.Enabled = true;
        }
        EngineUI.UpdateLayout();
    }

    public static void CreateAndHandlePositions(TooltipPlacement at, TooltipType tooltipType, TooltipViewType viewType)
    {
        var view = GetView(viewType);
        var o = GetTooltipObject(viewType, tooltipType);
        if (view is null || o is null) return;
        ForceUpdateLayouts(viewType, tooltipType);
        var rect = (RectTransform)view.Transform;
        // The shared view may still hang under an earlier caller's parent, so it moves before its
        // anchors and position are set.
        if (view.GameObject.Parent != at.ParentObject.GameObject) view.GameObject.SetParent(at.ParentObject.GameObject, false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // The root takes the bubble's size because the arrows hang on the root's edges and
        // AimArrows limits their travel by its width. Two rewards, for example, give 2 * 190 + 2 *
        // 46 = 472.
        rect.SizeDelta = o.Container.SizeDelta;
        EngineUI.UpdateLayout();
        // HandlePositions starts from the anchored position that this assignment produces, then
        // adds the vertical offset to it.
        view.Transform.Position = at.Position;
        view.HandlePositions(view.Transform.Position, at.Position, at.CenterPosition, at.VerticalOffset, at.HorizontalViewType, at.VerticalViewType, o);
        ForceUpdateLayouts(viewType, tooltipType);
    }

    public static void ShowTooltip(Transform callerObject, TooltipViewType viewType, int baseSorting) =>
        GetView(viewType)?.ShowTooltip(callerObject, viewType, baseSorting);

    /// <summary>The shared steps of the openers: check, fill and place in the order the content needs, then show.</summary>
    internal static TooltipObject? Open(TooltipPlacement at, TooltipType type, TooltipViewType viewType, int sorting, object[] data, bool placeFirst = false)
    {
        if (!CanShowTooltip(viewType, at.CallerObject)) return null;
        var o = GetTooltipObject(viewType, type);
        if (o is null)
        {
            Log.Error("TooltipHelper: the " + viewType + " tooltip view has no " + type + " content; the tooltip does not open.");
            return null;
        }
        // Placing first suits content whose Prepare leaves the bubble's size alone. Reward and
        // description bubbles are sized in Prepare, so they must be filled before they are
        // measured.
        if (placeFirst) CreateAndHandlePositions(at, type, viewType);
        // The contents share one view, so a bubble left on by an earlier tooltip would show behind
        // this one.
        foreach (var other in GetView(viewType)!.tooltipObjects)
            if (other is not null && other != o) other.Container.GameObject.SetActive(false);
        o.Prepare(data);
        if (!placeFirst) CreateAndHandlePositions(at, type, viewType);
        // The view stays transparent for three frames, which lets the one-frame and two-frame
        // position corrections finish before it appears.
        ShowTooltip(at.CallerObject, viewType, sorting);
        return o;
    }

    public static TooltipObject? ShowRewardTooltip(TooltipPlacement at, List<RewardData> rewardData, int sortingOrder, TooltipViewType viewType) =>
        Open(at, TooltipType.Reward, viewType, sortingOrder, [rewardData]);

    /// <summary>
    /// The length is in seconds and is shown in whole minutes: 1800 reads as 30, and 90 as 1.
    /// </summary>
    public static TooltipObject? ShowMultiplierTooltip(TooltipPlacement at, int multiplierLength, int sortingOrder) =>
        Open(at, TooltipType.Multiplier, TooltipViewType.Default, sortingOrder, [multiplierLength], placeFirst: true);

    public static TooltipObject? ShowDescriptionTooltip(TooltipPlacement at, string text, TooltipViewType viewType, int baseSorting) =>
        Open(at, TooltipType.Description, viewType, baseSorting, [text]);

    public static TooltipObject? ShowTimeLimitedBoosterTooltip(TooltipPlacement at, int baseSorting) =>
        Open(at, TooltipType.TimedBooster, TooltipViewType.Default, baseSorting, []);
}
