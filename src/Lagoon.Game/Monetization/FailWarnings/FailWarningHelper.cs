using System.Text;
using Lagoon.Engine;
using Lagoon.Game.App.Extensions;

namespace Lagoon.Game.Monetization.FailWarnings;

/// <summary>
/// The warnings a level's give-up shows about what will be lost: features add a fail check and a quit check from
/// their start hooks, each with a priority (ascending; equal priorities keep the order of adding). Every check is
/// asked afresh; one that throws is logged and counts as not holding.
/// </summary>
public static class FailWarningHelper
{
    public const string FailTemplatePrefix = "FailWarningPrefabs/FailWarning";
    public const string QuitTemplatePrefix = "QuitFailWarningPrefabs/QuitFailWarning";

    sealed class State
    {
        public readonly OrderedRegistry<FailWarningCheck> Fail = new("Fail warnings");
        public readonly OrderedRegistry<FailWarningCheck> Quit = new("Quit warnings");
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<Contribution<FailWarningCheck>> FailWarningChecks => S.Fail.Items;

    public static IReadOnlyList<Contribution<FailWarningCheck>> QuitWarningChecks => S.Quit.Items;

    public static void AddFailWarningCheck(string type, Func<bool> checkFunc, string name, int priority) =>
        S.Fail.Add(type, priority, new FailWarningCheck(type, checkFunc ?? throw new ArgumentNullException(nameof(checkFunc)), name, priority));

    public static void AddQuitWarningCheck(string type, Func<bool> checkFunc, string name, int priority) =>
        S.Quit.Add(type, priority, new FailWarningCheck(type, checkFunc ?? throw new ArgumentNullException(nameof(checkFunc)), name, priority));

    static bool Holds(OrderedRegistry<FailWarningCheck> list, Contribution<FailWarningCheck> entry) => list.Ask(entry, c => c.checkFunc(), false);

    /// <summary>
    /// The next fail warning to show from <paramref name="index"/> on: its template path, with the index moved past
    /// it. A holding warning whose template is missing is logged and passed over.
    /// </summary>
    public static bool FailWarningExists(ref int index, out string? template)
    {
        var list = S.Fail;
        var items = list.Snapshot();
        while (index < items.Length)
        {
            var entry = items[index++];
            if (!Holds(list, entry)) continue;
            var path = FailTemplatePrefix + entry.Value.type;
            if (World.Current.Resources.HasTemplate(path))
            {
                template = path;
                return true;
            }
            Log.Error("FailWarning prefab not found: FailWarning" + entry.Value.type);
        }
        template = null;
        return false;
    }

    /// <summary>Whether a quit warning holds: the in-level home button then opens the quit screen instead of quitting.</summary>
    public static bool ShouldShowQuitWarning()
    {
        var list = S.Quit;
        foreach (var entry in list.Snapshot())
        {
            if (Holds(list, entry)) return true;
        }
        return false;
    }

    /// <summary>The templates of the holding quit warnings, highest priority first; a missing one is an absent entry.</summary>
    public static List<string?> GetQuitWarningTemplates()
    {
        var list = S.Quit;
        var items = list.Snapshot();
        var templates = new List<string?>();
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!Holds(list, items[i])) continue;
            var path = QuitTemplatePrefix + items[i].Value.type;
            templates.Add(World.Current.Resources.HasTemplate(path) ? path : null);
        }
        return templates;
    }

    /// <summary>
    /// "You will lose your progress in " and the names of the holding quit warnings, highest priority first, as a
    /// sentence: "A", "A and B", "A, B and C".
    /// </summary>
    public static string GetQuitWarningString()
    {
        var list = S.Quit;
        var items = list.Snapshot();
        var names = new List<string>();
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (Holds(list, items[i])) names.Add(items[i].Value.name);
        }
        var text = new StringBuilder("You will lose your progress in ");
        for (var i = 0; i < names.Count; i++)
        {
            if (i > 0) text.Append(i == names.Count - 1 ? " and " : ", ");
            text.Append(names[i]);
        }
        return text.Append('!').ToString();
    }
}
