/*
 * Holds the toggles that joined through Toggle.Group. Toggle asks IsOnlyOn before switching off
 * and calls TurnOthersOff once it is on.
 */
namespace Lagoon.Engine;

/// <summary>Makes its toggles exclusive.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = new();

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void Add(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var other in toggles)
            if (other != t && other.IsOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on)
    {
        // The newly lit toggle is already on here, so IsOnlyOn lets the others go dark. Indexing
        // tolerates listeners that change the list.
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].IsOn) toggles[i].IsOn = false;
    }

    public Toggle? FirstActive()
    {
        foreach (var t in toggles)
            if (t.IsOn) return t;
        return null;
    }
}
