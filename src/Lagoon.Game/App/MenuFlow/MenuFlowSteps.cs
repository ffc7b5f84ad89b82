using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Extensions;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>
/// The steps of the menu entry flow, registered by their modules from their start hooks. A listed step runs on every
/// visit of the map at its declared place (<see cref="MenuFlowOrder"/>); an unlisted one is made only when run by
/// name, which the debug console's "Flow steps" page offers for every registered step. A step whose making throws
/// is logged and left out of that flow.
/// </summary>
public static class MenuFlowSteps
{
    public const string DebugCategory = "Flow steps";

    sealed class State
    {
        public readonly OrderedRegistry<MenuFlowStep> Steps = new("Menu flow steps");
    }

    static OrderedRegistry<MenuFlowStep> Registry => World.Current.GetState<State>().Steps;

    /// <summary>Every registered step: the listed ones in flow order, then the unlisted ones as they were added.</summary>
    public static IReadOnlyList<Contribution<MenuFlowStep>> Steps => Registry.Items;

    /// <summary>Lists a step at its place in every flow; <paramref name="create"/> is given whether the map follows a won level.</summary>
    public static void Register(string name, int order, Func<bool, IFlowItem> create) => Add(name, order, new MenuFlowStep(true, create));

    /// <summary>Registers a step no flow lists: the debug console (and a module asking by name) can still run it.</summary>
    public static void RegisterUnlisted(string name, Func<bool, IFlowItem> create) => Add(name, int.MaxValue, new MenuFlowStep(false, create));

    public static bool Remove(string name) => Registry.Remove(name);

    static void Add(string name, int order, MenuFlowStep step)
    {
        ArgumentNullException.ThrowIfNull(step.Create);
        Registry.Add(name, order, step);
        DebugConsole.AddButton(DebugCategory, name, () => Run(name, MenuFlowManagerBase.IsAfterWin()));
    }

    /// <summary>The steps of one flow, made afresh, in their declared order.</summary>
    public static List<IFlowItem> BuildFlow(bool isAfterWin)
    {
        var registry = Registry;
        var flow = new List<IFlowItem>();
        foreach (var entry in registry.Snapshot())
        {
            if (!entry.Value.Listed) continue;
            if (registry.Ask<IFlowItem?>(entry, s => s.Create(isAfterWin), null) is { } item) flow.Add(item);
        }
        return flow;
    }

    /// <summary>
    /// Makes and runs one registered step outside the flow (for testers); false when no step has the name or it
    /// failed. The completion runs when the step reports it.
    /// </summary>
    public static bool Run(string name, bool isAfterWin, Action? onComplete = null)
    {
        var registry = Registry;
        if (registry.Find(name) is not { } entry)
        {
            Log.Error("MenuFlowSteps: no step named \"" + name + "\" is registered.");
            return false;
        }
        if (registry.Ask<IFlowItem?>(entry, s => s.Create(isAfterWin), null) is not { } item) return false;
        Log.Info("MenuFlowSteps: running \"" + name + "\" (after a win: " + isAfterWin.ToString(CultureInfo.InvariantCulture) + ").");
        return registry.Ask(entry, _ =>
        {
            item.Process(() =>
            {
                Log.Info("MenuFlowSteps: \"" + name + "\" completed.");
                onComplete?.Invoke();
            });
            return true;
        }, false);
    }
}
