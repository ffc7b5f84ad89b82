using System.Collections.Concurrent;
using System.Reflection;

namespace Lagoon.Engine;

/// <summary>Marks a static, parameterless method that the engine runs at a start moment. A hook that registers its
/// module (listeners, templates, start-up tasks, debug options) is named <c>Register</c>, so a reader finds every
/// module's entry the same way; a hook that does the moment's own work is named after that work.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartHookAttribute(StartMoment moment) : Attribute
{
    public StartMoment Moment { get; } = moment;

    /// <summary>Lower runs first within a moment; ties go by type and method name.</summary>
    public int Order { get; init; }
}

public static class StartHooks
{
    sealed record Hook(StartMoment Moment, int Order, string Key, MethodInfo Method);

    // Reading every method of an assembly for the attribute is tens of milliseconds of a start; an assembly's
    // methods never change, so each is read once per process (and may be read on the pool ahead of the boot).
    static readonly ConcurrentDictionary<Assembly, Lazy<Hook[]>> scanned = new();

    /// <summary>Reads the assemblies' hooks on the pool now, so the boot finds them read.</summary>
    public static Task Prepare(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.Distinct().ToArray();
        return Task.Run(() =>
        {
            foreach (var assembly in list) _ = Scan(assembly);
        });
    }

    /// <summary>Every hook of the moment in the assemblies, in a stable order.</summary>
    public static IReadOnlyList<MethodInfo> Find(IEnumerable<Assembly> assemblies, StartMoment moment)
    {
        var found = new List<Hook>();
        foreach (var assembly in assemblies.Distinct())
            foreach (var hook in Scan(assembly))
                if (hook.Moment == moment) found.Add(hook);
        return found.OrderBy(f => f.Order).ThenBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Method).ToList();
    }

    static Hook[] Scan(Assembly assembly) => scanned.GetOrAdd(assembly, a => new Lazy<Hook[]>(() => Read(a))).Value;

    static Hook[] Read(Assembly assembly)
    {
        var found = new List<Hook>();
        foreach (var type in SafeTypes(assembly))
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!method.IsDefined(typeof(StartHookAttribute), false)) continue;
                var hook = method.GetCustomAttribute<StartHookAttribute>()!;
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    throw new InvalidOperationException($"Start hook {type.FullName}.{method.Name} must be static and take no parameters.");
                found.Add(new Hook(hook.Moment, hook.Order, type.FullName + "." + method.Name, method));
            }
        }
        return found.ToArray();
    }

    static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    /// <summary>Runs each hook of the moment; one that throws is logged and the others still run.</summary>
    public static int Run(IEnumerable<Assembly> assemblies, StartMoment moment, List<(StartMoment, MethodInfo)>? ran = null)
    {
        var hooks = Find(assemblies, moment);
        foreach (var hook in hooks)
        {
            ran?.Add((moment, hook));
            try
            {
                hook.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
        return hooks.Count;
    }
}
