using Lagoon.AnalyticsSender;
using Xunit.Abstractions;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The queue killed at random moments while it sends to a backend that fails every third post.</summary>
public sealed class QueueKillTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-queue-kill-").FullName;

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
    public async Task No_accepted_event_is_lost_or_corrupted_and_duplicates_come_only_from_kills()
    {
        var seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var figures = await QueueKillRun.RunAsync(folder, kills: 8, seed, TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(900), output.WriteLine);
        output.WriteLine(figures.ToString());

        Assert.True(figures.Accepted > 100, figures.ToString());
        Assert.Equal(0, figures.Lost);
        Assert.Equal(0, figures.Corrupted);
        // One row is in flight at a time, so one kill can cost at most one duplicate.
        Assert.InRange(figures.Duplicated, 0, figures.Kills);
    }
}
