using Lagoon.Engine;
using Lagoon.Game.App.Extensions;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>A banner a feature offers after a won level: whether it wants to show now, and its template's path.</summary>
public sealed record SuccessScreenBanner(Func<bool> Wanted, string Template);

/// <summary>
/// The banners live events offer for the level-success screen, added from their start hooks with a priority: the
/// screen shows the one banner of lowest priority that wants to show (equal priorities: the first added). A banner
/// whose check throws is logged and passed over.
/// </summary>
public static class SuccessScreenBanners
{
    sealed class State
    {
        public readonly OrderedRegistry<SuccessScreenBanner> Banners = new("Success screen banners");
    }

    static OrderedRegistry<SuccessScreenBanner> Registry => World.Current.GetState<State>().Banners;

    public static IReadOnlyList<Contribution<SuccessScreenBanner>> Banners => Registry.Items;

    public static void Add(string name, int priority, Func<bool> wanted, string template)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        ArgumentException.ThrowIfNullOrEmpty(template);
        Registry.Add(name, priority, new SuccessScreenBanner(wanted, template));
    }

    public static bool Remove(string name) => Registry.Remove(name);

    /// <summary>The banner to show after this win, or none.</summary>
    public static Contribution<SuccessScreenBanner>? Choose()
    {
        var registry = Registry;
        foreach (var entry in registry.Snapshot())
        {
            if (registry.Ask(entry, b => b.Wanted(), false)) return entry;
        }
        return null;
    }

    /// <summary>
    /// Builds the chosen banner under <paramref name="parent"/> and prepares it; none when no banner wants to show,
    /// its template is missing or it fails (logged).
    /// </summary>
    public static GameObject? Show(GameObject parent)
    {
        if (Choose() is not { } entry) return null;
        return Registry.Ask(entry, banner =>
        {
            if (World.Current.Resources.Instantiate(banner.Template, parent) is not { } built)
            {
                Log.Error("Success screen banners: \"" + entry.Name + "\" has no template \"" + banner.Template + "\".");
                return null;
            }
            foreach (var part in built.GetComponentsInChildren<ISuccessScreenBanner>()) part.Prepare();
            return built;
        }, null);
    }
}
