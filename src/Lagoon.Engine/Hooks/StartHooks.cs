using System.Reflection;

namespace Lagoon.Engine;

/// <summary>The fixed moments of application start at which modules register themselves.</summary>
public enum StartMoment
{
    BeforeSplash = 0,
    BeforeFirstScene = 1,
    AfterFirstScene = 2,
}

/// <summary>Marks a static, parameterless method that the engine runs at a start moment.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartHookAttribute(StartMoment moment) : Attribute
{
    public StartMoment Moment { get; } = moment;

    /// <summary>Lower runs first within a moment; ties go by type and method name.</summary>
    public int Order { get; init; }
}

public static class StartHooks
{
    /// <summary>Every hook of the moment in the assemblies, in a stable order.</summary>
    public static IReadOnlyList<MethodInfo> Find(IEnumerable<Assembly> assemblies, StartMoment moment)
    {
        var found = new List<(int Order, string Key, MethodInfo Method)>();
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in SafeTypes(assembly))
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var hook = method.GetCustomAttribute<StartHookAttribute>();
                    if (hook is null || hook.Moment != moment) continue;
                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                        throw new InvalidOperationException($"Start hook {type.FullName}.{method.Name} must be static and take no parameters.");
                    found.Add((hook.Order, type.FullName + "." + method.Name, method));
                }
            }
        }
        return found.OrderBy(f => f.Order).ThenBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Method).ToList();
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
