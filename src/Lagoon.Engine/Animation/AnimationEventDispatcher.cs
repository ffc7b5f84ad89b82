/*
 * Turns an animation event into reflected method calls on the components of one game object.
 * Animator calls Fire from its event sink; Fire reuses the targets bound to that event or has
 * Resolve pick at most one method per component, with Find supplying the candidates and TryConvert
 * fitting the argument. Bindings belong to one dispatcher, while the method lookups are static and
 * shared between dispatchers. Handlers run in component order, and an exception from one is logged
 * so that the next still runs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lagoon.Engine;

/// <summary>
/// Calls an animation event's method on every component of one object that has it. Methods are looked up by
/// reflection once per type and name, and the bound targets once per event until components change.
/// </summary>
internal sealed class AnimationEventDispatcher
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> MethodsByName = new();

    readonly record struct Target(Component Component, MethodInfo Method, object?[]? Arguments);

    readonly GameObject owner;
    /// <summary>
    /// Keyed by reference because AnimationEvent is a record: two events with equal values would
    /// otherwise share one entry.
    /// </summary>
    readonly Dictionary<AnimationEvent, Target[]> bound = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    int componentCount = -1;

    public AnimationEventDispatcher(GameObject owner) => this.owner = owner;

    public void Fire(AnimationEvent e, AnimationClip clip)
    {
        // Starts at -1, so the first call takes this branch too. A changed count drops the
        // bindings of all events, since a new component may have a matching method.
        if (owner.Components.Count != componentCount)
        {
            bound.Clear();
            componentCount = owner.Components.Count;
        }
        if (bound.TryGetValue(e, out var targets) && AnyGone(targets)) targets = null;
        if (targets is null)
        {
            targets = Resolve(e);
            bound[e] = targets;
            // An empty result is cached as well, and the error is logged once per clip and method
            // name.
            if (targets.Length == 0 && reported.Add(clip.Name + "/" + e.FunctionName))
                Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' at {e.Time} s: no component of '{owner.Path}' has a method of that name taking {Describe(e.Argument)}.", owner);
        }
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            // A handler earlier in this loop may have begun destroying a later target.
            if (t.Component.IsDestroying) continue;
            try
            {
                t.Method.Invoke(t.Component, t.Arguments);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Invoke wraps what the handler throws; the inner exception is the handler's own.
                Log.Exception(ex.InnerException, t.Component);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, t.Component);
            }
        }
    }

    static bool AnyGone(Target[] targets)
    {
        for (var i = 0; i < targets.Length; i++)
            if (targets[i].Component.IsDestroyed) return true;
        return false;
    }

    Target[] Resolve(AnimationEvent e)
    {
        var found = new List<Target>();
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroying) continue;
            var candidates = MethodsByName.GetOrAdd((c.GetType(), e.FunctionName), static key => Find(key.Item1, key.Item2));
            MethodInfo? best = null;
            object?[]? args = null;
            var bestRank = int.MaxValue;
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                int rank;
                object?[]? a;
                if (ps.Length == 0)
                {
                    // The lowest rank wins. With argument 3, Hit(float) ranks 0 and beats Hit() at
                    // 2; with no argument, Hit() ranks 0 and beats Hit(float) at 1.
                    rank = e.Argument is null ? 0 : 2;
                    a = null;
                }
                else if (TryConvert(e.Argument, ps[0].ParameterType, out var value))
                {
                    rank = e.Argument is null ? 1 : 0;
                    a = [value];
                }
                else continue;
                // Strictly less, so on a tie the earlier candidate stays, which is the more
                // derived one as Find lists them.
                if (rank < bestRank)
                {
                    bestRank = rank;
                    best = m;
                    args = a;
                }
            }
            if (best is not null) found.Add(new Target(c, best, args));
        }
        return found.ToArray();
    }

    static MethodInfo[] Find(Type type, string name)
    {
        var list = new List<MethodInfo>();
        // Walks from the type up to, but not including, object. DeclaredOnly at each level also
        // reaches private methods of base classes, which a single query on the derived type would
        // not return.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override is the same method as its base: keep the most derived one only.
                if (list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                list.Add(m);
            }
        }
        return list.ToArray();
    }

    static bool TryConvert(object? argument, Type parameter, out object? value)
    {
        value = null;
        if (argument is null)
        {
            // A one-parameter method called without an argument gets that type's default.
            value = parameter.IsValueType ? Activator.CreateInstance(parameter) : null;
            // Other reference types are refused, so a method taking one is not called with null.
            return parameter.IsValueType || parameter == typeof(string) || parameter == typeof(object);
        }
        if (parameter.IsInstanceOfType(argument))
        {
            value = argument;
            return true;
        }
        if (parameter.IsEnum && argument is int i)
        {
            value = Enum.ToObject(parameter, i);
            return true;
        }
        if (parameter == typeof(int) && argument is Enum en)
        {
            value = Convert.ToInt32(en, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (parameter == typeof(float) && argument is int n)
        {
            value = (float)n;
            return true;
        }
        return false;
    }

    static string Describe(object? argument) => argument is null ? "no argument" : "a " + argument.GetType().Name;
}
