/*
 * Looks up sprites of one shared texture by name, throwing for an unknown name through the indexer
 * or reporting it through TryGet.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Named sprites that share one texture.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> sprites;

    /// <summary>
    /// Keeps the given dictionary itself, so later changes to it would show through Sprites.
    /// </summary>
    internal SpriteAtlas(Texture texture, Dictionary<string, Sprite> sprites)
    {
        Texture = texture;
        this.sprites = sprites;
    }

    public Texture Texture { get; }

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    public Sprite this[string name] =>
        sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"The atlas '{Texture.Name}' has no sprite '{name}'.");

    public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);
}
