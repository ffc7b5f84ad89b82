/*
 * Plays a level over a SqlitePlayerStore in a temporary folder while its file is full, read-only
 * or damaged. StoreFaults or direct writes to the file bring the trouble about, PlayHarness runs
 * the game on the store, and the tests compare what the game believes with what the file holds.
 * They also check that a warning shows and does not come back. FileValue reads the file over its
 * own connection, so values that wait only in memory do not appear in it.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.UI;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;
using Microsoft.Data.Sqlite;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Economy;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>A level played over the file store while the disk fills up under it, or from a save that cannot be written or was damaged.</summary>
public sealed class SaveTroubleTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so parallel or repeated runs never
    /// share a save.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "lagoon-full-" + Guid.NewGuid().ToString("N"));

    string StorePath => Path.Combine(folder, "player.db");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Returns null when the key has no row, and also when the stored value is not an integer,
    /// since SQLite integers arrive as long.
    /// </summary>
    long? FileValue(string key)
    {
        // Read-only, so looking cannot change the save. Without pooling the file handle is let go
        // on dispose, which lets the folder be deleted afterwards.
        using var reader = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        cmd.CommandText = "SELECT value FROM player_values WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as long?;
    }

    [Fact]
    public void A_disk_that_fills_mid_level_still_opens_the_success_screen_and_the_progress_reaches_the_file_once_space_returns()
    {
        var text = PuzzleFixtures.Text("slot.json");
        var solution = LevelSolver.Solve(ValidatedLevel.Parse(text)).Solution!;
        var store = new SqlitePlayerStore(StorePath);
        using var h = PlayHarness.Start(text, 1, store);
        var coinsKey = InventoryPersistence.GetKeyForType(InventoryItemType.Currency1);

        h.TapCell(solution[0].I, solution[0].J);
        h.Settle();
        // The first tap was played with room on the disk; from here on the writes are refused,
        // including those for the win.
        StoreFaults.FillDisk(store);
        foreach (var tap in solution.Skip(1))
        {
            h.TapCell(tap.I, tap.J);
            h.Settle();
        }

        var screen = h.WaitForScreen<SuccessScreen>();
        Assert.Equal(11, InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false));
        // The game already counts 11 coins while the file has no row for them, which shows that
        // the value lives only in memory.
        Assert.Null(FileValue(coinsKey));
        // The playtime counter writes every second, so the warning may already have come (and gone) during play.
        Assert.True(h.Host.StepUntil(() => OverlayWarningHelper.ShownText == PlayerStoreWarnings.DiskFullText, 120), "no warning that progress cannot be saved");

        // The next level comes while the disk is still full: more refused writes, no second warning.
        h.TapButton(screen.ClaimButton);
        h.WaitForScene();
        Assert.Equal(2, LevelHelper.GetLevelIndex());
        // Waits for the first warning to go away, then runs on for 120 steps to see that none has
        // taken its place.
        Assert.True(h.Host.StepUntil(() => !OverlayWarningHelper.IsShowing, 600));
        h.Host.Step(120);
        Assert.False(OverlayWarningHelper.IsShowing);
        // A missing row counts as level 1. Either way the step to level 2 must not have reached
        // the file yet.
        Assert.Equal(1L, FileValue(LevelHelper.PersistedTypes.MainLevelIndex.Key) ?? 1L);

        // Space comes back; leaving the game writes everything that waited.
        StoreFaults.FreeDisk(store);
        // Pausing makes the store write its waiting values; the file must then agree with the game
        // and nothing may be left unsaved.
        h.Host.SetPaused(true);
        Assert.Equal(11L, FileValue(coinsKey));
        Assert.Equal(2L, FileValue(LevelHelper.PersistedTypes.MainLevelIndex.Key));
        Assert.False(store.HasUnsavedValues);
    }

    public enum Trouble
    {
        ReadOnlyFile = 0,
        DamagedFile = 1,
    }

    [Theory]
    [InlineData(Trouble.ReadOnlyFile)]
    [InlineData(Trouble.DamagedFile)]
    public void A_save_that_cannot_be_written_or_was_damaged_starts_the_level_with_its_progress_and_warns_once(Trouble trouble)
    {
        Directory.CreateDirectory(folder);
        // The block closes the store before the file is tampered with, so the save is complete on
        // disk.
        using (var sound = new SqlitePlayerStore(StorePath))
        {
            sound.SetInt(LevelHelper.PersistedTypes.MainLevelIndex.Key, 3);
            // 300 values of 60 characters are at least 18,000 bytes, more than four pages of 4096,
            // which keeps the level index away from the last page.
            for (var i = 0; i < 300; i++) sound.SetString("filler/" + i, new string('x', 60));
        }
        IDisposable? readOnly = null;
        if (trouble == Trouble.ReadOnlyFile) readOnly = StoreFaults.ReadOnlyFile(StorePath);
        else
        {
            // The last page of the file, one of the fillers' leaves, is overwritten with noise.
            var bytes = File.ReadAllBytes(StorePath);
            // The fixed seed produces the same noise on each run.
            new Random(5).NextBytes(bytes.AsSpan(bytes.Length - 4096, 4096));
            File.WriteAllBytes(StorePath, bytes);
        }
        try
        {
            var store = new SqlitePlayerStore(StorePath);
            using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 3, store);
            Assert.Equal(3, LevelHelper.GetLevelIndex());
            Assert.True(h.Host.StepUntil(() => OverlayWarningHelper.IsShowing, 120), "no warning about the save");
            // Each trouble has its own text: one says the save cannot be written, the other that
            // progress was lost.
            Assert.Equal(trouble == Trouble.ReadOnlyFile ? PlayerStoreWarnings.ReadOnlyText : PlayerStoreWarnings.ProgressLostText, OverlayWarningHelper.ShownText);
            Assert.True(h.Host.StepUntil(() => !OverlayWarningHelper.IsShowing, 600));
            // Ends the level without playing it, since only the saving that follows a win matters
            // here.
            h.Controller.TriggerSuccess();
            h.WaitForScreen<SuccessScreen>();
            h.Host.Step(120);
            Assert.False(OverlayWarningHelper.IsShowing);
        }
        finally
        {
            // Runs after the harness has been disposed at the end of the try block, and before
            // Dispose deletes the folder. It is null for the damaged file.
            readOnly?.Dispose();
        }
    }
}
