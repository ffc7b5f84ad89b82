/*
 * Works out by reflection which per-frame callbacks a behaviour type overrides, and caches the
 * answer per type so the lookup is not repeated every frame.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lagoon.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, so the world only calls those.</summary>
internal sealed class BehaviourHooks
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFocus { get; private init; }
    public bool HasPause { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        HasUpdate = Overrides(t, "Update", Type.EmptyTypes),
        HasLateUpdate = Overrides(t, "LateUpdate", Type.EmptyTypes),
        HasFocus = Overrides(t, "OnApplicationFocus", [typeof(bool)]),
        HasPause = Overrides(t, "OnApplicationPause", [typeof(bool)]),
    });

    static bool Overrides(Type type, string name, Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // The method must be first declared on Behaviour and last overridden below it. A subclass
        // overriding Update gives base Behaviour and declaring type the subclass, so true; without
        // an override both are Behaviour, so false. An Update declared with "new" has its own base
        // definition and does not count.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
