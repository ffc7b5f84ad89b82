/*
 * Opens and closes screens by type, with its bookkeeping held in the current world's state.
 * ShowScreen takes an instance from the pool or builds it from its "Screens/" template, records it
 * as open, sorts and prepares it, then raises the opened event. Closing starts at the screen:
 * BaseScreen.HideScreen deactivates the object and calls OnScreenHidden, which undoes the records
 * and raises the closed event. A scene load fills the pool with prewarmed instances, and a scene
 * unload empties it. Register hooks up both, so it has to run before the first scene.
 */
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Services.SdkKeys;

namespace Lagoon.Game.UI.Screens;

/// <summary>An open screen's popup id and the frame-rate counter started when it opened.</summary>
public sealed class OpenScreen
{
    public OpenScreen(string id, FpsCounter fpsData)
    {
        ID = id;
        FpsData = fpsData;
    }

    /// <summary>
    /// Sent with both the open and the close event, so the two can be paired.
    /// </summary>
    public string ID { get; }

    public FpsCounter FpsData { get; }
}

/// <summary>
/// Shows and hides every pop-up: pooled per scene, stacked by sorting order, the scene's main canvases
/// switched off under full-screen screens, "popup_open" and "popup_close" sent for analytics.
/// </summary>
public static class ScreenManager
{
    public const string PopupOpen = "popup_open";
    public const string PopupClose = "popup_close";
    public const string ScreenCanvasTemplate = "ScreenCanvas";
    public const string MainCanvasTag = "MainCanvas";
    public const string ScreenDataAsset = "ScreenData";
    public const string LocalScreenDataAsset = "LocalScreenData";

    /// <summary>
    /// One created instance, kept while hidden so the next show reuses it. ShownOnce belongs to the
    /// instance, so a replacement for a destroyed one runs PrepareOnce again.
    /// </summary>
    sealed class PoolEntry
    {
        public required GameObject Instance;
        public required BaseScreen Screen;
        public bool ShownOnce;
        public bool IsFullScreen;
    }

    sealed class State
    {
        public readonly Dictionary<ScreenType, PoolEntry> Pool = new();
        public readonly Dictionary<ScreenType, OpenScreen> ActiveScreens = new();
        /// <summary>
        /// Leads from an instance back to its type when it hides. Entries stay after a hide, so
        /// being listed here does not mean being open.
        /// </summary>
        public readonly Dictionary<BaseScreen, ScreenType> ScreenTypes = new();
        public readonly List<ScreenType> ActiveFullScreens = new();
        public readonly HashSet<ScreenType> PrewarmedScreens = new();
        public readonly Dictionary<ScreenType, Func<ScreenType, SceneType, bool>> PrewarmDecisionProviders = new();
        /// <summary>
        /// Raised only after a screen was prepared, so while Prepare runs the type is already in
        /// ActiveScreens but not yet counted here.
        /// </summary>
        public int ActiveScreenCount;
        public GameObject? ScreenRoot;
        public List<Canvas>? MainCanvases;
        public List<ScreenDataItem>? ScreenData;
        public Action<ScreenType>? Opened, Closed;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>
    /// Handlers are stored in the current world's state: a subscription made in one world hears
    /// nothing from another, and a scene unload leaves it in place.
    /// </summary>
    public static event Action<ScreenType>? OnScreenOpened
    {
        add => S.Opened += value;
        remove => S.Opened -= value;
    }

    public static event Action<ScreenType>? OnScreenClosed
    {
        add => S.Closed += value;
        remove => S.Closed -= value;
    }

    public static bool isAnyPanelOpen => S.ActiveScreenCount > 0;

    public static int GetActiveScreenCount() => S.ActiveScreenCount;

    /// <summary>
    /// The live dictionary, not a copy: opening a screen while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public static IReadOnlyDictionary<ScreenType, OpenScreen> ActiveScreens => S.ActiveScreens;

    /// <summary>Types of the open full-screen screens, in opening order.</summary>
    public static IReadOnlyList<ScreenType> activeFullScreens => S.ActiveFullScreens;

    public static IReadOnlyDictionary<ScreenType, Func<ScreenType, SceneType, bool>> PrewarmDecisionProviders => S.PrewarmDecisionProviders;

    /// <summary>The instance of "ScreenCanvas" every screen of the scene lives under, once a screen needed it.</summary>
    public static GameObject? ScreenRoot => S.ScreenRoot is { IsDestroying: false } r ? r : null;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        ScreenKit.RegisterTemplates(World.Current.Resources);
        SceneHandler.OnSceneLoad += OnSceneLoad;
        SceneHandler.OnSceneUnload += OnSceneUnload;
    }

    // ----- showing

    public static BaseScreen? ShowScreen(ScreenType type, string custom = "", string source = "") =>
        ShowScreen(type, new OnCompleteScreenParameters(), custom, source);

    public static BaseScreen? ShowScreen(ScreenType type, Action? onComplete, string custom = "", string source = "") =>
        ShowScreen(type, new OnCompleteScreenParameters(onComplete), custom, source);

    /// <summary>The one error a screen given another screen's parameter record logs.</summary>
    public static string WrongParametersMessage(string screen, Type wanted, BaseScreenParameters? given) =>
        screen + " takes " + wanted.Name + ", not " + (given?.GetType().Name ?? "none") + "; it is not opened.";

    /// <summary>
    /// Returns null during a scene load, when no instance can be had, or when the parameters are of
    /// the wrong type. An exception from PrepareOnce or Prepare reaches the caller after the open
    /// state was rolled back.
    /// </summary>
    public static BaseScreen? ShowScreen(ScreenType type, BaseScreenParameters screenParameters, string custom = "", string source = "")
    {
        if (SceneHandler.IsSceneLoadInProgress) return null;
        var s = S;
        var entry = GetScreenInfo(type);
        if (entry is null) return null;
        var screen = entry.Screen;
        // Checked before any open state changes, so a refusal has nothing to undo. A null record
        // is no instance of any type and is refused here too.
        if (!screen.ParametersType.IsInstanceOfType(screenParameters))
        {
            Log.Error(WrongParametersMessage(type.ToString(), screen.ParametersType, screenParameters));
            return null;
        }

        if (s.ActiveScreens.ContainsKey(type))
        {
            // The type is open already: refresh its content only, so counts, full-screen state and
            // analytics still describe it once and one hide closes it.
            Log.Error(type + " Screen is already open!");
            screen.Prepare(screenParameters);
            return screen;
        }

        // Has to be stored before SendOpen, which reads the popup id from this entry.
        s.ActiveScreens[type] = new OpenScreen(Guid.NewGuid().ToString("D"), new FpsCounter());
        if (entry.IsFullScreen)
        {
            s.ActiveFullScreens.Add(type);
            DisableMainCanvas();
        }
        entry.Instance.SetActive(true);
        s.ScreenTypes[screen] = type;
        SendOpen(type, custom, source);
        // Sorted before preparing, so PrepareOnce and Prepare can already read BaseSortingOrder.
        screen.BaseSortingOrder = ScreenSortingHelper.HandleSorting(screen);
        try
        {
            if (!entry.ShownOnce)
            {
                // Set before the call, so a PrepareOnce that throws is not run again on the next
                // show of this instance.
                entry.ShownOnce = true;
                screen.PrepareOnce();
            }
            screen.Prepare(screenParameters);
        }
        catch
        {
            // The caller gets the error; the screen must not stay half open behind it.
            s.ActiveScreens.Remove(type);
            ScreenSortingHelper.Remove(screen);
            // The main canvases return only when no other full-screen screen is left: if a second
            // one fails over a first, they stay off.
            if (entry.IsFullScreen && s.ActiveFullScreens.Remove(type) && s.ActiveFullScreens.Count == 0) EnableMainCanvas();
            entry.Instance.SetActive(false);
            throw;
        }
        // Counted last, so the rollback above needs no decrement, and before the event, so its
        // handlers see the new count.
        s.ActiveScreenCount++;
        EventRaiser.Raise(s.Opened, type);
        return screen;
    }

    /// <summary>Called by <see cref="BaseScreen.HideScreen(string)"/> only.</summary>
    public static void OnScreenHidden(BaseScreen screen, string? source)
    {
        var s = S;
        // Only the pooled instance of an open type closes it: a second hide, or a screen the manager
        // never showed (one living inside another screen), must leave the bookkeeping alone.
        if (!s.ScreenTypes.TryGetValue(screen, out var type)) return;
        // This lookup stops a second hide, because the instance is still listed in ScreenTypes
        // after the first.
        if (!s.ActiveScreens.TryGetValue(type, out var open)) return;
        if (!s.Pool.TryGetValue(type, out var entry) || !ReferenceEquals(entry.Screen, screen)) return;

        s.ActiveScreenCount--;
        ScreenSortingHelper.Remove(screen);
        s.ActiveFullScreens.Remove(type);
        // Runs when an ordinary pop-up closes too, so a DisableMainCanvas call made elsewhere is
        // undone by the next close that leaves no full-screen screen open.
        if (s.ActiveFullScreens.Count == 0) EnableMainCanvas();
        // Reads the frame-rate counter, so it comes before the counter is stopped.
        SendClose(type, open, source);
        open.FpsData.Stop();
        // Removed before the event is raised, so a handler finds the type closed and can open it
        // again.
        s.ActiveScreens.Remove(type);
        EventRaiser.Raise(s.Closed, type);
    }

    /// <summary>Whether the type's pooled instance is open.</summary>
    public static bool IsScreenOpen(ScreenType type) => S.ActiveScreens.ContainsKey(type);

    /// <summary>The pooled instance of a type in this scene, if it was created.</summary>
    public static BaseScreen? GetPooledScreen(ScreenType type) =>
        S.Pool.TryGetValue(type, out var e) && !e.Instance.IsDestroying ? e.Screen : null;

    // ----- prewarm

    public static void AddPrewarmDecider(ScreenType screenType, Func<ScreenType, SceneType, bool> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        // Add throws if the type already has a decider. A decider can only ask for a prewarm:
        // answering false does not cancel one the screen data asks for.
        S.PrewarmDecisionProviders.Add(screenType, provider);
    }

    /// <summary>
    /// Creates the instance and leaves it inactive in the pool. ShownOnce stays false, so
    /// PrepareOnce still waits for the first real show. The set keeps a type named by both the
    /// screen data and a decider from being handled twice in one load.
    /// </summary>
    static void Prewarm(ScreenType type)
    {
        var s = S;
        if (s.PrewarmedScreens.Contains(type)) return;
        var entry = GetScreenInfo(type, forPrewarm: true);
        if (entry is null) return;
        entry.Instance.SetActive(false);
        s.PrewarmedScreens.Add(type);
    }

    // ----- scenes

    static void OnSceneLoad(SceneType scene)
    {
        if (scene == SceneType.None) return;
        var s = S;
        s.PrewarmedScreens.Clear();
        foreach (var item in GetScreenDataList())
        {
            // The two enums are compared by number, so a ScenePrewarmType value must keep the same
            // number as the SceneType it stands for.
            if (item.PrewarmScenes != ScenePrewarmType.Everywhere && (int)item.PrewarmScenes != (int)scene) continue;
            // TryParse also accepts numeric text such as "99999", so IsDefined rejects numbers
            // that belong to no screen. Letter case is ignored here.
            if (Enum.TryParse<ScreenType>(item.Name, true, out var type) && Enum.IsDefined(type)) Prewarm(type);
            else Log.Error("ScreenManager: the screen data names no screen \"" + item.Name + "\"; it is not prewarmed.");
        }
        // Iterates over a copy, so a decider may register another one while it runs.
        foreach (var (type, provider) in s.PrewarmDecisionProviders.ToArray())
        {
            bool wanted;
            try
            {
                wanted = provider(type, scene);
            }
            catch (Exception e)
            {
                // A decider that throws loses only its own prewarm; the others are still asked.
                Log.Exception(e);
                continue;
            }
            if (wanted) Prewarm(type);
        }
    }

    /// <summary>
    /// Sends a close event with an empty close type for each screen still open, then forgets the
    /// instances without hiding them or raising the closed event. Event handlers, deciders and the
    /// screen data list survive into the next scene.
    /// </summary>
    static void OnSceneUnload(SceneType ended)
    {
        var s = S;
        foreach (var (type, open) in s.ActiveScreens.ToArray())
        {
            SendClose(type, open, null);
            open.FpsData.Stop();
        }
        s.ActiveScreens.Clear();
        s.Pool.Clear();
        s.ScreenTypes.Clear();
        s.ScreenRoot = null;
        s.MainCanvases = null;
        s.ActiveFullScreens.Clear();
        ScreenSortingHelper.Clear();
        s.ActiveScreenCount = 0;
    }

    // ----- pool

    static PoolEntry? GetScreenInfo(ScreenType type, bool forPrewarm = false)
    {
        var s = S;
        // Reuses the pooled instance, or builds one from the template and pools it. Null means
        // that no usable instance could be made.
        if (s.Pool.TryGetValue(type, out var pooled))
        {
            if (!pooled.Instance.IsDestroying) return pooled;
            // Someone destroyed the instance: forget it so the type can be shown again.
            s.Pool.Remove(type);
            s.ScreenTypes.Remove(pooled.Screen);
        }
        var name = type.ToString();
        var path = "Screens/" + name;
        var resources = World.Current.Resources;
        if (!resources.HasTemplate(path))
        {
            // Prewarming is only a head start, so a screen whose template is not in this build yet is worth
            // a warning there; showing it is an error.
            if (forPrewarm) Log.Warning("ScreenManager: no screen template at \"" + path + "\"; " + name + " is not prewarmed.");
            else Log.Error("ScreenManager: no screen template at \"" + path + "\"; " + name + " is not shown.");
            return null;
        }
        var fullScreen = false;
        foreach (var item in GetScreenDataList())
        {
            // The name must match exactly, letter case included. The first match decides, and a
            // screen with no entry counts as not full-screen.
            if (item.Name != name) continue;
            fullScreen = item.IsFullScreen;
            break;
        }
        var root = GetScreenRoot();
        var instance = resources.Instantiate(path, root);
        if (instance is null) return null;
        var screen = instance.GetComponent<BaseScreen>();
        if (screen is null)
        {
            Log.Error("ScreenManager: the template \"" + path + "\" has no BaseScreen on its root; " + name + " is not shown.");
            // Not pooled, so without this each further attempt would leave another unused object
            // under the root.
            GameObject.Destroy(instance);
            return null;
        }
        // A template builder may ignore the parent it was given, so the instance is moved under
        // the root if needed.
        if (instance.Parent != root) instance.SetParent(root, false);
        var entry = new PoolEntry { Instance = instance, Screen = screen, IsFullScreen = fullScreen };
        s.Pool[type] = entry;
        return entry;
    }

    /// <summary>
    /// Finds the scene's root or creates it on first need. The canvas settings are applied
    /// whichever way it was made, so a template with other values ends up with the same ones.
    /// </summary>
    static GameObject GetScreenRoot()
    {
        var s = S;
        if (s.ScreenRoot is { IsDestroying: false } root) return root;
        var resources = World.Current.Resources;
        // Covers a screen shown before Register has run in this world.
        if (!resources.HasTemplate(ScreenCanvasTemplate)) ScreenKit.RegisterTemplates(resources);
        root = resources.Instantiate(ScreenCanvasTemplate) ?? ScreenKit.BuildScreenCanvas(null);
        var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.SortingLayerName = SortingLayers.Screens;
        canvas.SortingOrder = 0;
        canvas.PlaneDistance = ScreenConfig.PlaneDistance;
        return s.ScreenRoot = root;
    }

    // ----- screen data

    /// <summary>"ScreenData" then "LocalScreenData", read again while the list is empty.</summary>
    public static IReadOnlyList<ScreenDataItem> GetScreenDataList()
    {
        var s = S;
        if (s.ScreenData is { Count: > 0 } cached) return cached;
        var list = new List<ScreenDataItem>();
        Read(ScreenDataAsset, list);
        // Appended after the first asset, so for a screen listed in both, the full-screen flag of
        // "ScreenData" wins.
        if (!FrameworkChecker.IsInFramework()) Read(LocalScreenDataAsset, list);
        return s.ScreenData = list;
    }

    /// <summary>
    /// Adds the asset's entries, skipping null ones. Malformed JSON is logged and adds nothing, so
    /// the other asset's entries still count.
    /// </summary>
    static void Read(string asset, List<ScreenDataItem> into)
    {
        try
        {
            var data = World.Current.Resources.LoadJson<ScreenData>(asset);
            if (data?.Items is null) return;
            foreach (var item in data.Items)
                if (item is not null) into.Add(item);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Error("ScreenManager: " + e.Message + " The screens it lists keep their defaults.");
        }
    }

    // ----- main canvases

    static bool SceneHasMainCanvas => (int)SceneHandler.GetCurrentScene() >= (int)SceneType.Menu;

    public static void DisableMainCanvas() => SetMainCanvases(false);

    public static void EnableMainCanvas() => SetMainCanvases(true);

    static void SetMainCanvases(bool on)
    {
        // Scenes numbered below Menu are left alone, without the error for a missing canvas.
        if (!SceneHasMainCanvas) return;
        var s = S;
        // The canvases are looked up once and kept; if even one is being destroyed, the whole list
        // is collected again.
        if (s.MainCanvases is null || s.MainCanvases.Exists(c => c.IsDestroying))
        {
            var main = GameObject.FindWithTag(MainCanvasTag);
            if (main is null)
            {
                Log.Error("Main Canvas couldn't be found. ");
                return;
            }
            s.MainCanvases = main.GetComponentsInChildren<Canvas>();
        }
        // Sets each canvas found under the tagged object, so one that was switched off separately
        // is switched on with the rest.
        foreach (var c in s.MainCanvases) c.Enabled = on;
    }

    // ----- analytics

    static string SceneName => SceneHandler.GetCurrentScene().ToString();

    /// <summary>
    /// The type must already be in ActiveScreens, or the popup id lookup throws.
    /// </summary>
    static void SendOpen(ScreenType type, string? custom, string? source)
    {
        var p = new Dictionary<string, object>
        {
            ["popup_name"] = type.ToString(),
            ["popup_scene"] = SceneName,
            ["custom"] = string.IsNullOrEmpty(custom) ? "" : custom,
            ["source"] = string.IsNullOrEmpty(source) ? "" : source,
            ["popup_id"] = S.ActiveScreens[type].ID,
        };
        Send(PopupOpen, p);
    }

    static void SendClose(ScreenType type, OpenScreen open, string? source)
    {
        var fps = open.FpsData.Read();
        var p = new Dictionary<string, object>
        {
            ["popup_name"] = type.ToString(),
            ["popup_scene"] = SceneName,
            ["average_fps"] = fps.AverageFps,
            ["minimum_fps"] = fps.MinimumFps,
            ["popup_id"] = open.ID,
            ["close_type"] = source ?? "",
        };
        Send(PopupClose, p);
    }

    /// <summary>
    /// A failure in analytics is logged and goes no further. ShowScreen sends its event before its
    /// own try block, so an exception from here would leave the screen half open.
    /// </summary>
    static void Send(string name, Dictionary<string, object> parameters)
    {
        try
        {
            AnalyticsManager.SendEvent(name, parameters, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
