using System.Diagnostics;
using System.Runtime.InteropServices;
using Lagoon.Engine;
using Lagoon.LevelTool;
using Microsoft.Data.Sqlite;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Signals sent to a running game in the default run (the stand-in in-process): each closes it as its window's close button does.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class SignalSmokeTests
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    [InlineData(PosixSignal.SIGHUP, 1)]
    public void A_signal_closes_the_game_with_its_store_written_and_its_databases_whole(PosixSignal signal, int number)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-signal-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dataDir, "shots");
        try
        {
            // Level 1 is won and claimed, then level 2 waits for a countdown: the signal comes while it runs.
            var session = string.Join(";", ShippedSolutions.For(1).Select(t => $"{t.I},{t.J}")) + "|timeout:" + string.Join(";", ShippedSolutions.For(2).Take(1).Select(t => $"{t.I},{t.J}"));
            var sent = new Stopwatch();
            var run = WindowSmokeTests.RunUnderXvfb(new Dictionary<string, string?>(), (process, line) =>
            {
                if (sent.IsRunning || !line.Contains("Autoplay: screenshot 2-start.png.", StringComparison.Ordinal)) return;
                sent.Start();
                Assert.Equal(0, Kill(process.Id, number));
            }, "--size", "540x1168", "--data-dir", dataDir, "--play", session, "--shots", shots);
            sent.Stop();
            Assert.True(sent.Elapsed > TimeSpan.Zero, "the session never reached level 2:\n" + run.Output);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.Contains($"{signal}: closing the game.", run.Output);
            Assert.DoesNotContain("[Exception]", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
            Assert.DoesNotContain("session done", run.Output);
            // Not a timing test (a busy machine may take longer): only a close that hangs on something fails here.
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(15), $"the game took {sent.Elapsed.TotalSeconds:0.0} s to close");
            Console.WriteLine($"{signal}: closed {sent.Elapsed.TotalMilliseconds:0} ms after the signal.");

            // The won level is kept, and every database the run had open (the player's store, the analytics queue,
            // the stand-in's) reads whole.
            using (var store = new SqlitePlayerStore(Path.Combine(dataDir, SqlitePlayerStore.DefaultFileName)))
            {
                Assert.Null(store.MovedAsidePath);
                Assert.Equal(2, store.GetInt("MainLevelIndex", 1));
            }
            var databases = Directory.GetFiles(dataDir, "*.db", SearchOption.AllDirectories);
            Assert.True(databases.Length >= 2, "databases found: " + string.Join(", ", databases));
            foreach (var db in databases)
            {
                using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
                connection.Open();
                using var check = connection.CreateCommand();
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", check.ExecuteScalar() as string);
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
