using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A set of the 32 object layers as bits, with the world's layer names. Layer 0 is "Default" and 5 is "UI";
/// the game names its own layers with <see cref="SetLayerName"/> (typically from a start hook).
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int Everything = -1;
    public const int Nothing = 0;
    public const int DefaultLayer = 0;
    public const int UILayer = 5;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static int OfLayer(int layer) =>
        layer is >= 0 and < 32 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Registry.IndexOf(name);

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Registry.Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers. An unknown name is logged and left out, so a typo cannot widen the mask.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        var registry = Registry;
        foreach (var name in names)
        {
            var layer = registry.IndexOf(name);
            if (layer < 0) Log.Error($"No layer is named '{name}'; name it with LayerMask.SetLayerName first.");
            else mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer of the current world. A name can belong to one layer only.</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var registry = Registry;
        var existing = registry.IndexOf(name);
        if (existing >= 0 && existing != layer)
            throw new InvalidOperationException($"Layer name '{name}' already belongs to layer {existing}.");
        registry.Names[layer] = name;
    }

    public int Count => BitOperations.PopCount((uint)Value);

    static LayerNames Registry => World.Current.GetState<LayerNames>();

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}

/// <summary>The layer names of one world.</summary>
internal sealed class LayerNames
{
    public readonly string?[] Names = new string?[32];

    public LayerNames()
    {
        Names[LayerMask.DefaultLayer] = "Default";
        Names[LayerMask.UILayer] = "UI";
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
