using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Lagoon.Engine;

/// <summary>
/// The serializer builds a type's contract and compiles an accessor for each member the first time it reads one,
/// which costs a start tens of milliseconds on the main thread. This builds them ahead, on any thread, in the
/// serializer's shared cache, for some types and everything they hold. Best effort: nothing here ever throws.
/// </summary>
public static class JsonContractWarmup
{
    public static void Warm(IEnumerable<Type> roots)
    {
        IContractResolver resolver;
        try
        {
            // Settings without a resolver of their own share the default one, and with it its cache.
            resolver = JsonSerializer.CreateDefault(ResourceStore.JsonSettings).ContractResolver;
        }
        catch (Exception e)
        {
            Ahead.Failed("the data assets' serializer", e);
            return;
        }
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>(roots);
        while (pending.Count > 0)
        {
            var type = pending.Pop();
            if (!seen.Add(type) || type.IsPrimitive || type == typeof(string) || type.ContainsGenericParameters) continue;
            try
            {
                Visit(resolver.ResolveContract(type), pending);
            }
            catch (Exception e)
            {
                // A type the serializer cannot handle is met again, and reported, by the read that needs it.
                Ahead.Failed("the serializer's contract of " + type.Name, e);
            }
        }
    }

    static void Visit(JsonContract contract, Stack<Type> pending)
    {
        switch (contract)
        {
            case JsonObjectContract obj:
                // A type with static state of its own is only described, never made: its static constructor
                // could depend on things only the game's thread has.
                var instance = obj.CreatedType.TypeInitializer is null && obj.DefaultCreator is { } create ? Ahead.Try("an empty " + obj.CreatedType.Name, create) : null;
                foreach (var property in obj.Properties)
                {
                    if (property.PropertyType is { } t) pending.Push(t);
                    if (instance is null || property.Ignored || property.ValueProvider is not { } access) continue;
                    try
                    {
                        var current = property.Readable ? access.GetValue(instance) : null;
                        if (property.Writable && (current is not null || !property.PropertyType!.IsValueType)) access.SetValue(instance, current);
                    }
                    catch (Exception)
                    {
                        // The accessor is made before it runs; what the setter thought of the value does not matter.
                    }
                }
                break;
            case JsonArrayContract array when array.CollectionItemType is { } item:
                pending.Push(item);
                break;
            case JsonDictionaryContract dictionary:
                if (dictionary.DictionaryKeyType is { } key) pending.Push(key);
                if (dictionary.DictionaryValueType is { } value) pending.Push(value);
                break;
        }
    }
}
