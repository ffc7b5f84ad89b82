/*
 * Registers console entries for stored values and debug dumps at the AfterFirstScene start moment.
 * Register binds each PersistedItem to an option through DebugConsole.AddStored, so edits go
 * straight to persistence, and adds buttons that run the dump methods of other modules. A
 * category's tab appears in the order in which its first option is registered.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Input;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.SdkKeys;

namespace Lagoon.Game.App.DebugTools;

/// <summary>The developer options of the frame's modules that have no start hook of their own.</summary>
public static class DebugOptionSet
{
    public const string TournamentCategory = "Tournament";
    public const string LevelSystemCategory = "Level System";
    public const string AdsCategory = "Ads";
    public const string InitializerCategory = "Initializer";
    public const string InputBlockersCategory = "Input Blockers";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> ForceBotIDsToShown = new("ForceBotIDsToShown", false);
        // The level system's own stored values: the console edits exactly what the level code reads.
        public static readonly PersistedItem<int> LevelIndex = new("MainLevelIndex", 1);
        public static readonly PersistedItem<int> LevelFolder = new("LevelFolderSROverride", -1);
        public static readonly PersistedItem<bool> InterstitialTestAutoSuccess = new("InterstitialTestAutoSuccess", false);
    }

    /// <summary>
    /// Running this again adds no duplicates, because DebugConsole.Register replaces an option with
    /// the same category and name.
    /// </summary>
    [StartHook(StartMoment.AfterFirstScene)]
    public static void Register()
    {
        DebugConsole.AddStored(TournamentCategory, nameof(PersistedTypes.ForceBotIDsToShown), PersistedTypes.ForceBotIDsToShown);
        // The row label comes from the field's name, LevelIndex, while the item itself is created
        // with "MainLevelIndex"; renaming the field changes only the label.
        DebugConsole.AddStored(LevelSystemCategory, nameof(PersistedTypes.LevelIndex), PersistedTypes.LevelIndex);
        DebugConsole.AddStored(LevelSystemCategory, nameof(PersistedTypes.LevelFolder), PersistedTypes.LevelFolder);
        DebugConsole.AddStored(AdsCategory, nameof(PersistedTypes.InterstitialTestAutoSuccess), PersistedTypes.InterstitialTestAutoSuccess);
        // The method is passed on, not called: the dump runs at each press and logs the
        // configuration held at that moment.
        DebugConsole.AddButton(InitializerCategory, nameof(ConfigValueManager.DebugConfigs), ConfigValueManager.DebugConfigs);
        DebugConsole.AddButton(InitializerCategory, nameof(SDKKeyManager.DebugSDKKeys), SDKKeyManager.DebugSDKKeys);
        DebugConsole.AddButton(InputBlockersCategory, nameof(InputBlockers.DebugInputBlockers), InputBlockers.DebugInputBlockers);
    }
}
