/*
 * Checks that purchases survive the process being killed. KillRun starts the game on one folder,
 * kills it again and again after random delays and returns totals, which the test compares: what
 * the store issued against what was granted and recorded.
 */
using Lagoon.PurchaseBuyer;
using Xunit.Abstractions;

namespace Lagoon.Game.Tests.Monetization.Purchases;

/// <summary>The game killed with SIGKILL at random points of its purchases and started again on the same folder.</summary>
public sealed class PurchaseKillTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-purchase-kill-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Every_transaction_the_store_completed_is_granted_exactly_once_and_the_tracks_file_reads()
    {
        var seed = Environment.TickCount;
        // Printed so that a failing run can be tried again with the same seed.
        output.WriteLine("seed " + seed);
        var figures = await KillRun.RunAsync(folder, kills: 30, seed, TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(400), output.WriteLine);
        output.WriteLine(figures.ToString());

        // Guards against an empty success: with nothing issued, the equalities below would hold
        // trivially.
        Assert.True(figures.Issued >= 30, figures.ToString());
        Assert.Equal(figures.Issued, figures.Granted);
        Assert.Equal(figures.ExpectedCoins, figures.CoinsGranted);
        Assert.Equal(figures.Issued, figures.Records);
        // No purchase may be left waiting in the store at the end.
        Assert.Equal(0, figures.Open);
        Assert.True(figures.TracksFileReads, figures.ToString());
    }
}
