/*
 * Checks how PersistenceManager maps typed items onto the store of the current world: a bool is
 * kept as an int, a default is returned without writing a key, and a full reset also ends the
 * game. A host has to exist first, because the assertions go to World.Current.Store directly.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.Tests.App;

public class PersistenceTests
{
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void Bool_reads_true_only_for_a_stored_one(int stored, bool defaultValue, bool expected)
    {
        using var host = Fixtures.Host();
        World.Current.Store.SetInt("Flag", stored);
        // A stored 2 with default true must give false, so neither "not zero" nor the default
        // decides.
        Assert.Equal(expected, PersistenceManager.Get(new PersistedItem<bool>("Flag", defaultValue)));
    }

    [Fact]
    public void Defaults_hold_until_written_and_reads_do_not_create_keys()
    {
        using var host = Fixtures.Host();
        var flag = new PersistedItem<bool>("Sound", true);
        var count = new PersistedItem<int>("Count", 7);
        var text = new PersistedItem<string>("Record", null);

        Assert.True(PersistenceManager.Get(flag));
        Assert.Equal(7, PersistenceManager.Get(count));
        Assert.Null(PersistenceManager.Get(text));
        Assert.False(World.Current.Store.HasKey("Count"));
        Assert.False(World.Current.Store.HasKey("Record"));

        PersistenceManager.Set(flag, false);
        PersistenceManager.Set(text, "{}");
        Assert.False(PersistenceManager.Get(flag));
        // The fallback 5 tells a written 0 from a missing key, which would give 5.
        Assert.Equal(0, World.Current.Store.GetInt("Sound", 5));
        Assert.Equal("{}", PersistenceManager.Get(text));
    }

    [Fact]
    public void Reset_deletes_everything_and_the_game_stops_at_the_next_frame()
    {
        using var host = Fixtures.Host();
        PersistenceManager.Set(new PersistedItem<int>("A", 0), 3);
        host.Step();
        Assert.False(host.World.QuitRequested);
        PersistenceManager.ResetAllData();
        Assert.False(World.Current.Store.HasKey("A"));
        // The host loops until the world reports the quit, as for the window's close button.
        var frames = 0;
        // The cap of 10 keeps the test from hanging if the quit never comes.
        while (!host.World.QuitRequested && frames < 10)
        {
            host.Step();
            frames++;
        }
        Assert.Equal(1, frames);
    }
}
