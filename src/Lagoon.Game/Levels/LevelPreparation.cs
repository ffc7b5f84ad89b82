using Lagoon.Engine;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.Game.Levels;

/// <summary>
/// The board file the next level plays, parsed and validated on a thread of its own as soon as its text has loaded, so the
/// level's start only builds the board from the checked copy. Reading a board is pure over its text; one that fails
/// here is read again on the main thread, which reports it exactly as before.
/// </summary>
public static class LevelPreparation
{
    sealed class State
    {
        public string? Text;
        public Task<ValidatedLevel?>? Reading;
    }

    /// <summary>Starts reading the board unless this text is read already; the last text started is the one kept.</summary>
    public static void Start(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var s = World.Current.GetState<State>();
        if (s.Reading is not null && string.Equals(s.Text, text, StringComparison.Ordinal)) return;
        s.Text = text;
        s.Reading = BackgroundWork.Run("Lagoon board", () => TryRead(text));
    }

    static ValidatedLevel? TryRead(string text) => Ahead.Try("the next board", () => ValidatedLevel.Parse(text));

    /// <summary>
    /// The validated board of exactly this text, waiting for the reading if it still runs; null when none was started
    /// for it or it failed, and the caller reads the text itself.
    /// </summary>
    public static ValidatedLevel? Prepared(string text)
    {
        var s = World.Current.GetState<State>();
        if (s.Reading is null || !string.Equals(s.Text, text, StringComparison.Ordinal)) return null;
        return s.Reading.GetAwaiter().GetResult();
    }
}
