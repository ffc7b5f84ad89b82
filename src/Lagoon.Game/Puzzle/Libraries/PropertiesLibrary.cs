using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Logging;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

/// <summary>
/// A data asset that maps each piece colour to its properties, read into a map once per world. Its three errors
/// are the game's exception: the asset missing, a colour entered twice, a colour without an entry.
/// </summary>
internal sealed class PropertiesLibrary<TAsset, TProperties>(string path, string kind, Func<TAsset, IEnumerable<(ColorType Color, TProperties? Properties)>> entries)
    where TAsset : class where TProperties : class
{
    // What a piece of a colour the library cannot give is drawn with.
    static readonly Color Fallback = new(0.6f, 0.6f, 0.6f);

    sealed class State
    {
        public Dictionary<ColorType, TProperties>? Map;
        public TAsset? Asset;
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    }

    public string Path => path;

    // Each library is its own closed type, so each has its own state in every world.
    static State S => World.Current.GetState<State>();

    /// <summary>The asset, read from the built-in resources; the game's exception when it is missing or does not read.</summary>
    public TAsset Load()
    {
        TAsset? asset;
        try
        {
            asset = World.Current.Resources.LoadJson<TAsset>(path);
        }
        catch (JsonException e)
        {
            throw new ZuvoException("Can't read \"" + path + "\": " + e.Message, e);
        }
        return asset ?? throw new ZuvoException("Can't find \"" + path + "\"");
    }

    /// <summary>Colour to properties, built from the asset in its order on first use and kept.</summary>
    public Dictionary<ColorType, TProperties> Map
    {
        get
        {
            var s = S;
            if (s.Map is { } built) return built;
            var asset = Load();
            var map = new Dictionary<ColorType, TProperties>();
            foreach (var (color, properties) in entries(asset))
            {
                if (properties is null) continue;
                if (!map.TryAdd(color, properties))
                    throw new ZuvoException(string.Format(CultureInfo.InvariantCulture, "Duplicate {0} of type {1} on {2}", kind, color, System.IO.Path.GetFileName(path)), asset);
            }
            s.Asset = asset;
            return s.Map = map;
        }
    }

    public TProperties Get(ColorType color)
    {
        var map = Map;
        return map.TryGetValue(color, out var p)
            ? p
            : throw new ZuvoException(string.Format(CultureInfo.InvariantCulture, "Can't find {0} of \"{1}\"", kind, color), S.Asset);
    }

    /// <summary>The colour to draw a piece with; a library error is logged once and the piece drawn plain.</summary>
    public Color ColorOf(ColorType color, Func<TProperties, MaterialData?> material)
    {
        try
        {
            return material(Get(color))?.ToColor() ?? Fallback;
        }
        catch (ZuvoException e)
        {
            // One line per fault: a missing asset once, a missing colour once per colour.
            if (S.Reported.Add(e.Message)) Log.Exception(e, e.Context);
            return Fallback;
        }
    }
}
