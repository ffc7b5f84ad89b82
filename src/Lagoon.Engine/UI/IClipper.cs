namespace Lagoon.Engine;

/// <summary>A component that clips its children to its rectangle.</summary>
public interface IClipper
{
    bool ClipsChildren { get; }
}
