/*
 * Registers the fail and quit warning templates under names that end in the manager's WarningType,
 * the same type its warning checks use. The manager calls RegisterTemplates from its start hook,
 * and the texts come from its stored streak.
 */
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Monetization.FailWarnings;

namespace Lagoon.Game.LiveEvents.WinStreakMultiplier;

/// <summary>The multiplier's fail warning and quit card, each naming the multiplier the player holds when it opens.</summary>
public static class WinStreakMultiplierWarnings
{
    public static readonly Color Face = ArtKit.Hex("#FF8A3D");

    public static string AmountText() => WinStreakMultiplierManager.MultiplierText(WinStreakMultiplierManager.GetCurrentMultiplierAmount());

    public static string FailMessage() => "Your " + AmountText() + " coin multiplier will be lost if you give up now.";

    public static void RegisterTemplates()
    {
        var resources = World.Current.Resources;
        // The outer lambda puts off building the texts until the template is used; calling
        // Template directly here would fix the multiplier at its value during registration.
        resources.RegisterTemplate(FailWarningHelper.FailTemplatePrefix + WinStreakMultiplierManager.WarningType,
            parent => FailWarningPopUp.Template(WinStreakMultiplierManager.WarningName, FailMessage, AmountText(), Face)(parent));
        resources.RegisterTemplate(FailWarningHelper.QuitTemplatePrefix + WinStreakMultiplierManager.WarningType,
            parent => QuitWarningCard.Template(WinStreakMultiplierManager.WarningName, () => "Your " + AmountText() + " coin multiplier", AmountText(), Face)(parent));
    }
}
