namespace Lagoon.Engine;

/// <summary>The interface's sorting layers, back to front.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string UI = "UI";
    public const string Screens = "Screens";
    public const string Collect = "Collect";

    static readonly string[] Names = [Default, UI, Screens, Collect];

    public static IReadOnlyList<string> All => Names;

    /// <summary>Position of a layer back to front; -1 when the name is unknown.</summary>
    public static int IndexOf(string? name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }
}
