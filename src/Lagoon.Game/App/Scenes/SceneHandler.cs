/*
 * Carries a scene switch from request to finish over state kept in the current world. LoadScene
 * records the move, raises the leaving events, swaps the parameter sets and, once any overlay has
 * appeared, starts a coroutine that waits for blockers and then asks the engine for the scene. The
 * engine's loaded event comes back through OnSceneLoadBridge, which clears the overlay, tells
 * subscribers and ends the switch. Register must therefore run before the first scene loads, and
 * parameters must be set before BeforeSceneLoad is raised to reach the coming scene.
 */
using Lagoon.Game.Ports;
using System.Collections;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Input;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Timers;

namespace Lagoon.Game.App.Scenes;

/// <summary>
/// The only way to switch scenes: tells modules a scene is left and which comes next, hands typed
/// parameters to the next scene, waits for scene-load blockers, covers Menu/Game switches with the
/// transition overlay, and reports "scene_load" once the new scene is in.
/// </summary>
public static class SceneHandler
{
    public const string InputBlockerSource = "Scene Handler";
    public const string SceneLoadSourceKey = "SceneLoadSource";

    /// <summary>
    /// Direction matters, and a pair not listed switches uncovered even when the caller asks for a
    /// transition: Initial to Menu loads at once, while Game to Game, a level following a level, is
    /// covered.
    /// </summary>
    static readonly (SceneType From, SceneType To)[] SceneTransitionNeeds =
    [
        (SceneType.Menu, SceneType.Game),
        (SceneType.Game, SceneType.Menu),
        (SceneType.Game, SceneType.Game),
    ];

    sealed class State
    {
        public SceneType Current = SceneType.None;
        public SceneType Previous = SceneType.None;
        public bool IsSceneLoadInProgress;
        public Action<SceneType>? OnSceneUnload, BeforeSceneLoad, OnSceneLoad;
        /// <summary>
        /// Filled for the coming switch, then becomes CurrentParameters as a whole, so a value
        /// lives for one scene and does not carry over to the one after.
        /// </summary>
        public Dictionary<string, object?> NextParameters = new(StringComparer.Ordinal);
        public Dictionary<string, object?> CurrentParameters = new(StringComparer.Ordinal);
        public bool AnySceneLoadedBefore;
        public SceneTransition? Transition;
        public int BlockerCount;
    }

    /// <summary>
    /// Looked up on each use, so handlers, parameters and blocker counts belong to the world that
    /// is current at the time of the call.
    /// </summary>
    static State S => World.Current.GetState<State>();

    public static bool IsSceneLoadInProgress => S.IsSceneLoadInProgress;

    public static int SceneLoadBlockerCount => S.BlockerCount;

    public static event Action<SceneType>? OnSceneUnload
    {
        add => S.OnSceneUnload += value;
        remove => S.OnSceneUnload -= value;
    }

    public static event Action<SceneType>? BeforeSceneLoad
    {
        add => S.BeforeSceneLoad += value;
        remove => S.BeforeSceneLoad -= value;
    }

    public static event Action<SceneType>? OnSceneLoad
    {
        add => S.OnSceneLoad += value;
        remove => S.OnSceneLoad -= value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        World.Current.Scenes.SceneLoaded += OnSceneLoadBridge;
        SceneTransition.RegisterTemplate(World.Current.Resources);
    }

    public static SceneType GetCurrentScene() => S.Current;

    public static SceneType GetPreviousScene() => S.Previous;

    /// <summary>
    /// A refused request leaves the scenes, the parameters and the input blocker as they were; only
    /// the crash reporter's source key has changed.
    /// </summary>
    public static void LoadScene(SceneType type, string source, bool showTransition)
    {
        var s = S;
        PlatformPorts.Get<ICrashReporter>().SetCustomKey(SceneLoadSourceKey, source ?? "");
        if (s.IsSceneLoadInProgress)
        {
            Log.Error("Scene load is already in progress'");
            PlatformPorts.Get<ICrashReporter>().RecordException(new ZuvoException("Scene load is already in progress"));
            return;
        }
        if (type == SceneType.None)
        {
            Log.Error("SceneHandler: cannot load the scene None (source \"" + source + "\").");
            return;
        }
        // Taken only after both refusals, because FinishLoad is what releases it and a refused
        // call never gets there.
        InputBlockers.Add(InputBlockerSource);
        // Set before any event is raised, so a subscriber that calls LoadScene in response is
        // refused instead of nesting a second switch.
        s.IsSceneLoadInProgress = true;
        s.Previous = s.Current;
        // From here GetCurrentScene already names the target, though the old scene is still
        // loaded; unload subscribers get the scene being left as their argument.
        s.Current = type;
        // Each subscriber runs on its own: one failing module must not stall the switch for the rest.
        EventRaiser.Raise(s.OnSceneUnload, s.Previous);
        var useOverlay = showTransition && NeedsTransition(s.Previous, type);
        // Swapped between the two events: unload subscribers still read the old scene's parameters
        // and can add to the coming one's, while BeforeSceneLoad subscribers already read the new
        // set, and what they add waits for the switch after this.
        s.CurrentParameters = s.NextParameters;
        s.NextParameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        EventRaiser.Raise(s.BeforeSceneLoad, type);
        if (!useOverlay)
        {
            StartLoad(s);
            return;
        }
        GetTransition(s).Appear(() => StartLoad(s));
    }

    static bool NeedsTransition(SceneType from, SceneType to)
    {
        foreach (var pair in SceneTransitionNeeds)
            if (pair.From == from && pair.To == to) return true;
        return false;
    }

    static void StartLoad(State s)
    {
        PlatformPorts.Get<ICrashReporter>().Log("Loading scene " + s.Previous + " -> " + s.Current);
        GeneralCoroutineRunner.Run(LoadRoutine(s.Current));
    }

    /// <summary>
    /// Blockers are checked again each frame, after the overlay has appeared, so one taken during
    /// the fade still holds the load back. With a count of 0 there is no wait.
    /// </summary>
    static IEnumerator LoadRoutine(SceneType type)
    {
        while (S.BlockerCount > 0) yield return null;
        var scenes = World.Current.Scenes;
        var name = type.ToString();
        if (!scenes.HasScene(name))
        {
            // Without this the switch would never end and every button would stay off.
            Log.Error("SceneHandler: no scene named " + name + " is registered.");
            FinishLoad(S);
            yield break;
        }
        scenes.LoadScene(name);
    }

    /// <summary>
    /// One overlay is reused across switches and made again only when there is none or it is being
    /// destroyed. It has to outlive the scene change, since it appears over the old scene and
    /// clears over the new one.
    /// </summary>
    static SceneTransition GetTransition(State s)
    {
        if (s.Transition is { IsDestroying: false } t) return t;
        var resources = World.Current.Resources;
        var go = resources.Instantiate(SceneTransition.TemplatePath);
        var transition = go?.GetComponent<SceneTransition>();
        if (go is null || transition is null)
        {
            Log.Error("SceneHandler: the \"" + SceneTransition.TemplatePath + "\" template has no SceneTransition; using the default.");
            if (go is not null) GameObject.Destroy(go);
            go = new GameObject(SceneTransition.TemplatePath);
            transition = go.AddComponent<SceneTransition>();
        }
        GameObject.DontDestroyOnLoad(go);
        return s.Transition = transition;
    }

    /// <summary>Run by the engine for every loaded scene, the first one included.</summary>
    static void OnSceneLoadBridge(Scene scene)
    {
        var s = S;
        // The first scene may load without LoadScene, so its type comes from its name. TryParse
        // also accepts numeric text, hence the IsDefined check; an unknown name gives None.
        if (!s.AnySceneLoadedBefore)
        {
            s.AnySceneLoadedBefore = true;
            s.Current = Enum.TryParse<SceneType>(scene.Name, false, out var t) && Enum.IsDefined(t) ? t : SceneType.None;
        }
        if (Initializer.IsInitCompleted(InitializableType.Firebase))
        {
            PlatformPorts.Get<ICrashReporter>().Log("Scene loaded " + s.Previous + " -> " + s.Current);
            PlatformPorts.Get<ICrashReporter>().SetCustomKey("scene", scene.Name);
        }
        // Does nothing visible when the switch was not covered, as Disappear returns at once on an
        // inactive transition.
        GetTransition(s).Disappear();
        EventRaiser.Raise(s.OnSceneLoad, s.Current);
        MemoryTracker.GetMemoryData(out var parameters);
        parameters["prev_scene"] = s.Previous.ToString();
        parameters["cur_scene"] = s.Current.ToString();
        SceneMemoryTracker.GetSceneMemoryData(parameters);
        // Build index 0 is the Initial scene, which is not reported.
        if (scene.BuildIndex != 0)
        {
            try
            {
                AnalyticsManager.SendEvent("scene_load", parameters, null);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        // Comes last, so a LoadScene call made directly from an OnSceneLoad subscriber is still
        // refused as in progress.
        FinishLoad(s);
    }

    static void FinishLoad(State s)
    {
        s.IsSceneLoadInProgress = false;
        InputBlockers.Remove(InputBlockerSource);
    }

    public static void IncreaseSceneLoadBlockerCount() => S.BlockerCount++;

    /// <summary>Releases one blocker. An extra release is an error and is ignored, so it cannot let a scene load before its data.</summary>
    public static void DecreaseSceneLoadBlockerCount()
    {
        var s = S;
        if (s.BlockerCount <= 0)
        {
            s.BlockerCount = 0;
            Log.Error("SceneHandler: a scene-load blocker was released more often than it was taken; the count stays at 0.");
            return;
        }
        s.BlockerCount--;
    }

    public static void SetSceneLoadParameter(string key, object? value) => S.NextParameters[key] = value;

    public static T GetSceneLoadParameter<T>(string key, T defaultValue) => Read(S.CurrentParameters, key, defaultValue);

    public static T GetSceneLoadParameterNextScene<T>(string key, T defaultValue) => Read(S.NextParameters, key, defaultValue);

    /// <summary>
    /// A stored null counts as present and gives the type's own default: with null stored and a
    /// defaultValue of 5, an int read returns 0. Types must match without conversion, so an int
    /// read as long logs an error and returns defaultValue.
    /// </summary>
    static T Read<T>(Dictionary<string, object?> map, string key, T defaultValue)
    {
        if (!map.TryGetValue(key, out var value)) return defaultValue;
        if (value is null) return default!;
        if (value is T t) return t;
        Log.Error("SceneHandler: the scene parameter \"" + key + "\" holds a " + value.GetType().Name + ", not a " + typeof(T).Name + ".");
        return defaultValue;
    }
}
