using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Collect;

/// <summary>
/// The one overlay canvas flights draw on, above every screen, made on first use and destroyed whenever a scene is
/// left (everything flying goes with it). It also keeps the spare copies of flying templates, so a shower of coins
/// makes its objects once and reuses them from then on.
/// </summary>
public static class CurvedCollectRunnerHelper
{
    public const string CanvasName = "CurvedCollectCanvas";
    public const int SortingOrder = 15;

    sealed class State
    {
        public CurvedCollectRunner? Runner;
        public readonly Dictionary<Func<GameObject, GameObject>, Stack<GameObject>> Spares = new();
    }

    static State S => World.Current.GetState<State>();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => SceneHandler.OnSceneUnload += _ => Drop();

    /// <summary>The runner, making its canvas when there is none.</summary>
    public static CurvedCollectRunner GetRunner()
    {
        var s = S;
        if (s.Runner is { IsDestroying: false, IsDestroyed: false } r) return r;
        s.Spares.Clear();
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.Collect, SortingOrder, 0.5f);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = Lagoon.Game.UI.Screens.ScreenConfig.PlaneDistance;
        s.Runner = canvas.GameObject.AddComponent<CurvedCollectRunner>();
        return s.Runner;
    }

    /// <summary>The runner if one is up, without making one.</summary>
    public static CurvedCollectRunner? Current => S.Runner is { IsDestroying: false, IsDestroyed: false } r ? r : null;

    /// <summary>Destroys the canvas with everything on it; flights on it end without their callbacks.</summary>
    public static void Drop()
    {
        var s = S;
        var runner = s.Runner;
        s.Runner = null;
        s.Spares.Clear();
        if (runner is { IsDestroying: false }) GameObject.Destroy(runner.GameObject);
    }

    /// <summary>A copy of <paramref name="template"/> under the runner: a spare one when there is one, active.</summary>
    public static GameObject Take(Func<GameObject, GameObject> template)
    {
        var runner = GetRunner();
        if (S.Spares.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var spare = stack.Pop();
                if (spare.IsDestroying || spare.IsDestroyed) continue;
                spare.SetActive(true);
                return spare;
            }
        var go = template(runner.GameObject);
        if (go.Parent != runner.GameObject) go.SetParent(runner.GameObject, false);
        Centre((RectTransform)go.Transform);
        go.SetActive(true);
        return go;
    }

    /// <summary>Puts a copy made by <see cref="Take"/> away for the next flight (the player sees it destroyed).</summary>
    public static void Give(Func<GameObject, GameObject>? template, GameObject go)
    {
        if (go.IsDestroying || go.IsDestroyed) return;
        if (template is null || Current is not { } runner || go.Parent != runner.GameObject)
        {
            GameObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        var spares = S.Spares;
        if (!spares.TryGetValue(template, out var stack)) spares[template] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    /// <summary>Makes <paramref name="count"/> spare copies of a template up front, so the first flight allocates nothing either.</summary>
    public static void Prewarm(Func<GameObject, GameObject> template, int count)
    {
        var made = new List<GameObject>(count);
        for (var i = 0; i < count; i++) made.Add(Take(template));
        foreach (var go in made) Give(template, go);
    }

    static void Centre(RectTransform rt)
    {
        var size = rt.SizeDelta;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.SizeDelta = size;
    }

    /// <summary>The centre of <paramref name="rect"/> in the runner canvas's units, from the canvas centre.</summary>
    public static Vector2 PointOf(RectTransform rect)
    {
        var root = (RectTransform)GetRunner().Transform;
        EngineUI.UpdateLayout();
        return root.WindowToLocal(rect.WindowCenter, out var local) ? local : Vector2.Zero;
    }

    /// <summary>The size <paramref name="rect"/> covers on screen, in the runner canvas's units.</summary>
    public static Vector2 SizeOf(RectTransform rect)
    {
        var root = (RectTransform)GetRunner().Transform;
        var perUnit = root.LocalToWindowMatrix.M11;
        var bounds = rect.WindowBounds();
        return perUnit > 0 ? new Vector2(bounds.Width, bounds.Height) / perUnit : rect.Rect.Size;
    }
}
