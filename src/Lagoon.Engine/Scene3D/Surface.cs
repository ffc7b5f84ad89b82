namespace Lagoon.Engine;

/// <summary>What a surface is, for a renderer that shades some kinds specially; any other draws it as <see cref="Solid"/>.</summary>
public enum Surface
{
    /// <summary>Lit, with a soft rim on its silhouette.</summary>
    Solid = 0,
    /// <summary>Moving ripples and glints over the colour.</summary>
    Water = 1,
    /// <summary>Surf that breathes over time; its vertex alpha says where it fades.</summary>
    Foam = 2,
}
