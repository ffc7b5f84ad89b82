namespace Lagoon.Engine;

/// <summary>Which way a hexagon's corners point on the horizontal (XZ) plane.</summary>
public enum HexOrientation
{
    /// <summary>Corners on the ±Z axis (at 30° + k·60° from +X), flat sides facing ±X.</summary>
    PointyTop = 0,
    /// <summary>Corners on the ±X axis (at k·60° from +X), flat sides facing ±Z.</summary>
    FlatTop = 1,
}
