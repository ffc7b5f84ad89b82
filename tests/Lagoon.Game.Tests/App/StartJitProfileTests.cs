/*
 * Checks which file StartJitProfile.Begin gives a start in a chosen folder: one path per program
 * and build, filled from the shipped list on a first start, or null when the folder cannot be
 * made. The tests work on temporary paths and clean up in finally.
 */
using Lagoon.Game;

namespace Lagoon.Game.Tests.App;

public class StartJitProfileTests
{
    [Fact]
    public void A_start_keeps_its_own_builds_list_and_drops_other_builds_lists()
    {
        var folder = Directory.CreateTempSubdirectory("lagoon-jit-").FullName;
        try
        {
            var path = StartJitProfile.Begin(folder);
            Assert.NotNull(path);
            // The name starts with the program, up to the first dash. The same program with
            // another id stands for an older build, whose file must go.
            var program = Path.GetFileName(path).Split('-')[0];
            var otherBuild = Path.Combine(folder, program + "-0123456789abcdef.jitprofile");
            var otherProgram = Path.Combine(folder, "someotherprogram-0123456789abcdef.jitprofile");
            File.WriteAllText(otherBuild, "old");
            File.WriteAllText(otherProgram, "other");

            Assert.Equal(path, StartJitProfile.Begin(folder));
            Assert.False(File.Exists(otherBuild));
            Assert.True(File.Exists(otherProgram));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_build_that_has_not_started_here_before_begins_from_the_list_the_build_recorded()
    {
        var folder = Directory.CreateTempSubdirectory("lagoon-jit-").FullName;
        var shipped = StartJitProfile.ShippedFile;
        var hadShipped = File.Exists(shipped);
        // The shipped file lies outside the temporary folder, so its bytes are kept and put back,
        // or the file is deleted if there was none.
        var kept = hadShipped ? File.ReadAllBytes(shipped) : null;
        try
        {
            File.WriteAllBytes(shipped, [1, 2, 3, 4]);
            var path = StartJitProfile.Begin(folder);
            Assert.NotNull(path);
            Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(path));
            Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp"));
        }
        finally
        {
            if (kept is not null) File.WriteAllBytes(shipped, kept);
            else File.Delete(shipped);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_costs_only_the_head_start()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The path leads through an existing file, so no directory can be created there.
            Assert.Null(StartJitProfile.Begin(Path.Combine(file, "start")));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
