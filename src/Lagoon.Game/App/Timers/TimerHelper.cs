using System.Collections;
using Lagoon.Engine;

namespace Lagoon.Game.App.Timers;

/// <summary>A persistent one-second tick of game time that modules subscribe to; no ticks while in the background.</summary>
public sealed class TimerHelper : Behaviour
{
    public const string TemplatePath = "TimerHelper";

    sealed class State
    {
        public readonly List<Action> Listeners = new();
        public Action[] Snapshot = [];
        public bool Dirty;
        public TimerHelper? Instance;
    }

    static State S => World.Current.GetState<State>();

    // One wait object reused for every tick.
    readonly WaitForSeconds oneSecond = new(1f);

    public static bool IsInitialized => S.Instance is not null;

    [StartHook(StartMoment.AfterFirstScene)]
    public static void Register()
    {
        var s = S;
        var resources = World.Current.Resources;
        resources.RegisterTemplate(TemplatePath, parent =>
        {
            var go = new GameObject(TemplatePath, parent);
            go.AddComponent<TimerHelper>();
            return go;
        });
        var obj = resources.Instantiate(TemplatePath);
        if (obj is null) return;
        GameObject.DontDestroyOnLoad(obj);
        s.Instance = obj.GetComponent<TimerHelper>();
    }

    public static void RegisterToTimer(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = S;
        s.Listeners.Add(action);
        s.Dirty = true;
    }

    /// <summary>Removes one occurrence (the latest); nothing when absent.</summary>
    public static void UnregisterFromTimer(Action action)
    {
        var s = S;
        var i = s.Listeners.LastIndexOf(action);
        if (i < 0) return;
        s.Listeners.RemoveAt(i);
        s.Dirty = true;
    }

    protected override void Start() => StartRoutine(Tick());

    IEnumerator Tick()
    {
        while (true)
        {
            yield return oneSecond;
            RaiseTick();
        }
    }

    // Each listener runs on its own: one that throws is logged and the rest of the tick still runs.
    internal static void RaiseTick()
    {
        var s = S;
        if (s.Dirty)
        {
            s.Snapshot = s.Listeners.ToArray();
            s.Dirty = false;
        }
        var list = s.Snapshot;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
