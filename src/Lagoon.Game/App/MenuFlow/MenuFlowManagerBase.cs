using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>
/// Runs the steps that greet the player each time the Menu scene has loaded, one after another, under an
/// input blocker that lifts at the step that re-enables input. Every step is guarded: one that throws is logged
/// and skipped, one that never completes is given up after its time-out, so the map never stays blocked.
/// </summary>
public static class MenuFlowManagerBase
{
    public const string InputBlockerTemplate = "FlowInputBlockerCanvas";
    public const string RunnerName = "MenuFlow";
    public const float StartDelay = 0.4f;
    public const float DefaultStepTimeout = 10f;
    public const int BlockerSortingOrder = 100;
    public const string EnableInputStep = "EnableInput";

    sealed class State
    {
        public bool FlowInProgress;
        public int FlowIndex;
        public List<IFlowItem>? FlowItems;
        public GameObject? InputBlocker;
        public GameObject? Runner;
        public Tween? Timeout;
    }

    static State S => World.Current.GetState<State>();

    public static bool FlowInProgress => S.FlowInProgress;

    public static int FlowIndex => S.FlowIndex;

    public static IReadOnlyList<IFlowItem>? FlowItems => S.FlowItems;

    /// <summary>The blocker over the map while the flow holds input; null once lifted.</summary>
    public static GameObject? InputBlocker => S.InputBlocker is { IsDestroying: false } b ? b : null;

    /// <summary>The scene object the running flow's delays belong to, so they die with the Menu scene.</summary>
    public static GameObject? FlowOwner => S.Runner is { IsDestroying: false } r ? r : null;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        World.Current.Resources.RegisterTemplate(InputBlockerTemplate, BuildInputBlocker);
        SceneHandler.OnSceneLoad += OnSceneLoad;
        MenuFlowSteps.Register(EnableInputStep, MenuFlowOrder.EnableInput, static _ => new EnableInputFlowItem());
    }

    public static void OnSceneLoad(SceneType sceneType)
    {
        if (sceneType == SceneType.Menu) StartFlow();
    }

    public static bool IsAfterWin() => SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false);

    public static void StartFlow()
    {
        var s = S;
        s.Timeout?.Kill();
        s.FlowInProgress = true;
        s.Runner = new GameObject(RunnerName);
        s.InputBlocker = World.Current.Resources.Instantiate(InputBlockerTemplate) ?? BuildInputBlocker(null);
        // Each registered step is made guarded: one that cannot be made is logged and left out of this flow.
        var items = MenuFlowSteps.BuildFlow(IsAfterWin());
        s.FlowItems = items;
        s.FlowIndex = 0;
        foreach (var item in items)
        {
            if (item is not IZuvoFlowItem prepared) continue;
            try
            {
                prepared.PreProcess().ContinueWith(t => Log.Exception(t.Exception!), TaskContinuationOptions.OnlyOnFaulted);
            }
            catch (Exception e)
            {
                Log.Error("MenuFlow: preparing " + item.GetType().Name + " failed: " + e.Message);
                break;
            }
        }
        var runner = s.Runner;
        Tween.DelayedCall(StartDelay, ProcessCurrent).SetUnscaled().SetLink(runner);
    }

    public static void ProcessCurrent()
    {
        var s = S;
        var items = s.FlowItems;
        if (!s.FlowInProgress || items is null) return;
        if (s.FlowIndex >= items.Count)
        {
            Finish(s);
            return;
        }
        var item = items[s.FlowIndex];
        Log.Info("ProcessCurrent: " + item.GetType().Name + ". " + s.FlowIndex.ToString(CultureInfo.InvariantCulture) + " / " +
                 items.Count.ToString(CultureInfo.InvariantCulture));
        s.Timeout?.Kill();
        var timeout = item.TimeoutSeconds;
        if (float.IsFinite(timeout) && timeout >= 0)
        {
            s.Timeout = Tween.DelayedCall(timeout, () =>
            {
                if (!IsCurrent(item)) return;
                Log.Error("MenuFlow: " + item.GetType().Name + " did not complete within " + timeout.ToString("0.##", CultureInfo.InvariantCulture) +
                          " s; the flow goes on without it.");
                OnItemComplete(item);
            }).SetUnscaled().SetLink(s.Runner);
        }
        try
        {
            item.Process(() => OnItemComplete(item));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            OnItemComplete(item);
        }
        if (item is EnableInputFlowItem) LiftBlocker(s);
    }

    static bool IsCurrent(IFlowItem item)
    {
        var s = S;
        return s.FlowInProgress && s.FlowItems is { } items && s.FlowIndex < items.Count && ReferenceEquals(items[s.FlowIndex], item);
    }

    /// <summary>Advances past the step when it is the current one; a late, repeated or stale completion does nothing.</summary>
    public static void OnItemComplete(IFlowItem flowItem)
    {
        if (!IsCurrent(flowItem)) return;
        var s = S;
        s.Timeout?.Kill();
        s.Timeout = null;
        s.FlowIndex++;
        ProcessCurrent();
    }

    public static void EndFlow(bool forced)
    {
        var s = S;
        s.FlowInProgress = false;
        s.FlowItems = null;
        s.Timeout?.Kill();
        s.Timeout = null;
        if (forced) LiftBlocker(s);
    }

    // A list that has no input step (or none at all) must still give the map back at its end.
    static void Finish(State s)
    {
        EndFlow(false);
        LiftBlocker(s);
    }

    static void LiftBlocker(State s)
    {
        if (s.InputBlocker is { IsDestroying: false } blocker) GameObject.Destroy(blocker);
        s.InputBlocker = null;
    }

    /// <summary>A clear canvas over the map that takes every press while the flow runs.</summary>
    public static GameObject BuildInputBlocker(GameObject? parent)
    {
        var canvas = Lagoon.Engine.UI.CreateCanvas(InputBlockerTemplate, SortingLayers.UI, BlockerSortingOrder, 0.5f);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera.Main;
        canvas.PlaneDistance = ScreenConfig.PlaneDistance;
        if (parent is not null) canvas.GameObject.SetParent(parent, false);
        var cover = Lagoon.Engine.UI.CreateImage("Cover", canvas.GameObject, Color.White.WithAlpha(0));
        cover.RectTransform.Stretch();
        cover.RaycastTarget = true;
        return canvas.GameObject;
    }
}
