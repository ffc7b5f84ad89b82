/*
 * This test checks that committed values survive a killed process. It starts the StoreWriter
 * program on a fresh file, follows the numbered "wrote n" lines it prints, kills it in the middle
 * of its work and reopens the file here. StoreWriterSequence gives the key and value for each
 * number, so the test can work out what each reported write must have left behind. Lines still in
 * the pipe have to be read after the kill and before the comparison, since they raise the number
 * of writes that must be present.
 */
using System.Diagnostics;
using System.Globalization;
using Lagoon.Engine.Testing;
using Lagoon.Fixtures;

namespace Lagoon.Engine.Tests.Storage;

public sealed class StoreKillTests : IDisposable
{
    /// <summary>
    /// Compared with the last number seen, and numbering starts at 0, so at least 301 writes are
    /// reported before the kill.
    /// </summary>
    const int WritesBeforeKill = 300;

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // 0: every Set commits on its own; 7: as the game's frames write, seven values per frame committed together.
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public async Task Every_write_reported_before_SIGKILL_is_in_the_reopened_store(int group)
    {
        var path = folder.File("player.db");
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), $"the writer fixture should sit next to the tests: {writer}");

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);
        if (group > 0)
        {
            start.ArgumentList.Add("--group");
            start.ArgumentList.Add(group.ToString(CultureInfo.InvariantCulture));
        }

        var lastReported = -1;
        using (var process = Process.Start(start)!)
        {
            // Drained from the start so that the child cannot block on a full pipe; the text also
            // explains an early stop.
            var stderr = process.StandardError.ReadToEndAsync();
            try
            {
                var deadline = Stopwatch.StartNew();
                while (lastReported < WritesBeforeKill)
                {
                    // A new 20-second limit for each line catches a silent writer, while the
                    // deadline of 60 seconds bounds the whole loop.
                    using var silence = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    var line = await process.StandardOutput.ReadLineAsync(silence.Token);
                    if (line is null)
                        Assert.Fail($"writer stopped after {lastReported} writes: {await stderr}");
                    Assert.StartsWith("wrote ", line);
                    // Skips the six characters of "wrote ", so "wrote 12" gives 12. The numbers
                    // must follow one another without a gap.
                    var n = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    Assert.Equal(lastReported + 1, n);
                    lastReported = n;
                    Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "writer too slow");
                }
            }
            finally
            {
                // Process.Kill is SIGKILL on Linux: no finaliser, no Dispose, no checkpoint.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
            // A zero code would mean that the writer ended normally and the kill tested nothing.
            Assert.NotEqual(0, process.ExitCode);
            // Lines still in the pipe were written before the kill too: they count.
            while (await process.StandardOutput.ReadLineAsync() is { } late)
            {
                Assert.Equal("wrote " + (lastReported + 1).ToString(CultureInfo.InvariantCulture), late);
                lastReported++;
            }
        }

        var log = new RecordingLogHandler();
        using var store = new SqlitePlayerStore(path, log);
        Assert.Empty(log.Errors);
        for (var n = 0; n <= lastReported; n++)
        {
            var key = StoreWriterSequence.Key(n);
            // The remainder selects the type: 0, 3, 6 are ints, 1, 4, 7 floats and 2, 5, 8
            // strings.
            switch (n % 3)
            {
                case 0:
                    Assert.Equal(StoreWriterSequence.IntValue(n), store.GetInt(key, int.MinValue));
                    break;
                case 1:
                    // Comparing bits demands the exact float, with no rounding allowed.
                    Assert.Equal(BitConverter.SingleToInt32Bits(StoreWriterSequence.FloatValue(n)),
                        BitConverter.SingleToInt32Bits(store.GetFloat(key, float.NaN)));
                    break;
                default:
                    Assert.Equal(StoreWriterSequence.StringValue(n), store.GetString(key, "missing"));
                    break;
            }
        }
        // The writer may have committed one more write (one more frame of them) it had no time to report, never fewer.
        var last = StoreWriterSequence.LastWritten(store);
        Assert.NotNull(last);
        // Ungrouped writes allow one unreported write, groups of seven allow seven.
        var unreported = System.Math.Max(1, group);
        Assert.InRange(last!.Value, lastReported, lastReported + unreported);
        // Writes 0 to 300 make 301 entries and the lower bound is 302, so one further entry is
        // expected besides them. The upper bound is then 303 ungrouped and 309 in groups of seven.
        Assert.InRange(store.Count, lastReported + 2, lastReported + 2 + unreported);
    }
}
