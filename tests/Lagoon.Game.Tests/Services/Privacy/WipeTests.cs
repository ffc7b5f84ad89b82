/*
 * Tests the local wipe at two levels. The first tests call LocalWipe directly: which folders it
 * refuses, and what it deletes, keeps and leaves alone behind links. The last runs
 * UserBlockManager.ResetData over a real SQLite store and content system, both living in the wiped
 * folder, and then opens the store file again with a second host. Everything happens below a
 * temporary root, with the player's data one level down so that there is an outside to protect.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.Platform;

namespace Lagoon.Game.Tests.Services.Privacy;

public sealed class WipeTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("lagoon-wipe-").FullName;

    string Data => Path.Combine(root, "player");

    public void Dispose() => Directory.Delete(root, true);

    static string Installation(DesktopInstallationIds ids) => ids.GetAnalyticsInstallationIdAsync().GetAwaiter().GetResult();

    static string Write(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The second column is a part of the expected refusal, and null means that the folder may be
    /// wiped. The names in the first column are turned into real paths inside the test.
    /// </summary>
    public static TheoryData<string, string?> Folders() => new()
    {
        { "", "empty" },
        { "/", "file-system root" },
        { "~", "system folder" },
        { "temp", "system folder" },
        { "outside", "outside the player's data folder" },
        { "sibling", "outside the player's data folder" },
        { "data", null },
        { "data/ContentCache", null },
    };

    // Only the game's own folders go: a setting that points the wipe anywhere else is refused, not obeyed.
    [Theory]
    [MemberData(nameof(Folders))]
    public void The_wipe_refuses_every_folder_that_is_not_the_games_own(string which, string? refusal)
    {
        Directory.CreateDirectory(Data);
        // Real paths depend on the machine and on this test's root, so rows carry a short name for
        // them. The empty text and "/" fall through to the last arm and are used as they stand.
        var folder = which switch
        {
            "~" => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            "temp" => Path.GetTempPath(),
            "outside" => root,
            "sibling" => Data + "-other",
            "data" => Data,
            "data/ContentCache" => Path.Combine(Data, "ContentCache"),
            _ => which,
        };
        // The ContentCache folder was never created, so this also shows that a path is judged
        // without having to exist.
        var answer = LocalWipe.Refusal(folder, Data);
        if (refusal is null) Assert.Null(answer);
        else Assert.Contains(refusal, answer);
    }

    [Fact]
    public void A_data_folder_that_is_a_system_folder_wipes_nothing()
    {
        var inside = Write(Path.Combine(root, "keep.txt"));
        // The folder x does lie inside the given data folder, yet it is refused because that data
        // folder is itself the system's temporary folder. Being inside is not enough when the data
        // folder is wrong.
        Assert.NotNull(LocalWipe.Refusal(Path.Combine(Path.GetTempPath(), "x"), Path.GetTempPath()));
        Assert.False(LocalWipe.SafeDeleteDir("/", "/"));
        Assert.True(File.Exists(inside));
    }

    [Fact]
    public void The_wipe_empties_the_data_folder_keeps_its_root_lock_and_kept_paths_and_never_follows_a_link()
    {
        var outside = Write(Path.Combine(root, "outside", "precious.txt"));
        var nested = Write(Path.Combine(Data, "ContentCache", "Android", "r1", "remote_catalog.json"));
        var loose = Write(Path.Combine(Data, "crash_reports.jsonl"));
        var lockFile = Write(Path.Combine(Data, LocalWipe.DataFolderLockFile));
        var backend = Write(Path.Combine(Data, "backend", "backend.db"));
        // Both links lead out of the data folder to the same outside place, one as a folder and
        // one as a file. The wipe has to remove the links themselves and leave precious.txt where
        // it is.
        Directory.CreateSymbolicLink(Path.Combine(Data, "linked-folder"), Path.Combine(root, "outside"));
        File.CreateSymbolicLink(Path.Combine(Data, "linked-file"), outside);
        // A read-only file must not stop the wipe or survive it.
        File.SetAttributes(loose, FileAttributes.ReadOnly);

        // The third argument lists paths to keep. The lock file isn't in it and still has to
        // survive, so the wipe spares it by itself.
        Assert.True(LocalWipe.SafeDeleteDir(Data, Data, [Path.Combine(Data, "backend")]));

        Assert.True(Directory.Exists(Data));
        Assert.True(File.Exists(lockFile));
        Assert.True(File.Exists(backend));
        Assert.False(File.Exists(nested));
        Assert.False(Directory.Exists(Path.Combine(Data, "ContentCache")));
        Assert.False(File.Exists(loose));
        Assert.False(File.Exists(Path.Combine(Data, "linked-file")));
        Assert.False(Directory.Exists(Path.Combine(Data, "linked-folder")));
        Assert.True(File.Exists(outside), "the wipe followed a link out of the data folder");
        // Exactly two entries may remain. They are sorted by ordinal value because the file system
        // promises no order.
        Assert.Equal(["backend", LocalWipe.DataFolderLockFile], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // The store lives in the data folder: the wipe empties it in place, so it keeps working and what is written after
    // the wipe is on disk; the content system keeps reading; modules that cached stored records forget them.
    [Fact]
    public void A_full_wipe_leaves_a_working_store_and_content_system_and_drops_the_cached_records()
    {
        using var content = new ContentFixture();
        content.WriteBuiltIn("main.bundle", new Dictionary<string, string> { ["Levels/list.txt"] = "carried list" });
        var storePath = Path.Combine(Data, SqlitePlayerStore.DefaultFileName);
        var host = new TestHost(resources: Fixtures.ShippedResources(), store: new SqlitePlayerStore(storePath));
        // The bundle cache lies in the data folder as well, so the wipe deletes files beneath a
        // content system that is still in use.
        using var system = new ContentSystem(content.BuiltIn, Path.Combine(Data, GameContent.CacheFolderName, "Bundles"));
        try
        {
            system.LoadBuiltInCatalog();
            var ids = new DesktopInstallationIds(Data);
            PlatformPorts.Install<IInstallationIdSource>(ids);
            GameContent.PersistentDataPath = Data;
            GameContent.System = system;
            // Loads the text once before the wipe, so the same load afterwards compares a system
            // that had already been working.
            var read = system.LoadTextAsync("Levels/list.txt");
            Assert.True(host.StepUntilReal(() => read.IsDone, TimeSpan.FromSeconds(5)));
            var downloaded = Write(Path.Combine(system.CacheFolder, "old.bundle"));
            Write(Path.Combine(Data, LocalWipe.DataFolderLockFile));
            var oldUser = ZuvoIdHelper.GetID();
            LevelHelper.SetLevelIndex(12);
            // The version and id modules are registered before the wipe so that they can take part
            // in it. CheckVersion then fills the version record, which gives the wipe a cached
            // record to drop.
            VersionHelper.Register();
            ZuvoIdHelper.Register();
            VersionHelper.CheckVersion();
            Assert.NotEmpty(VersionHelper.InstalledVersions.Versions);
            var installation = Installation(ids);
            var events = new List<string>();
            UserBlockManager.OnUserWipeStart += () => events.Add("start");
            UserBlockManager.OnUserWipeComplete += () => events.Add("complete");

            var wipe = UserBlockManager.ResetData();
            Assert.True(host.StepUntilReal(() => wipe.IsCompleted, TimeSpan.FromSeconds(10)));
            Assert.True(wipe.IsCompletedSuccessfully);

            Assert.Equal(["start", "complete"], events);
            Assert.Empty(host.LogHandler.Errors);
            // Level 12 was stored above, so 1 is the starting value read from an emptied store.
            Assert.Equal(1, LevelHelper.GetLevelIndex());
            // Written to the open store after the wipe, for the second host at the end to find.
            LevelHelper.SetLevelIndex(3);
            Assert.True(File.Exists(Path.Combine(Data, LocalWipe.DataFolderLockFile)));
            Assert.False(File.Exists(downloaded));
            var again = system.LoadTextAsync("Levels/list.txt");
            Assert.True(host.StepUntilReal(() => again.IsDone, TimeSpan.FromSeconds(5)));
            Assert.Equal("carried list", again.Result);
            Assert.NotEqual(oldUser, ZuvoIdHelper.GetID());
            Assert.NotEqual(installation, Installation(ids));
            // The version record is read again from the emptied store: this run now counts as a fresh install.
            Assert.Empty(VersionHelper.InstalledVersions.Versions);
            Assert.Equal(SessionVersionStatus.NewInstall, VersionHelper.GetSessionVersionStatus());
        }
        finally
        {
            // The first host has to be closed before the second opens the same store file, which
            // is why it is disposed here and not by a using declaration that lasts to the end of
            // the method.
            host.Dispose();
        }
        // What was written after the wipe went to the file the game opens next time, not to a deleted one.
        using var next = new TestHost(store: new SqlitePlayerStore(storePath));
        Assert.Equal(3, LevelHelper.GetLevelIndex());
    }
}
