namespace Lagoon.Game.App.MenuFlow;

/// <summary>What the level race tells its flow step; the race feature hands its answers to the step it registers.</summary>
public interface ILevelRaceFlow
{
    bool InRace { get; }

    bool IsRaceEnded { get; }

    /// <summary>Opens a race screen by name with a completion; false when it could not be shown.</summary>
    bool ShowScreen(string screen, Action onComplete);
}
