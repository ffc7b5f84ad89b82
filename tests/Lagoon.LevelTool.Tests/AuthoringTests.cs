/*
 * Runs the level tool's authoring commands in-process against a temporary data folder and checks
 * exit codes, output and the files left on disk. The enum tests cover how a path becomes a
 * namespace, when a source is rewritten and which input is refused. The importer tests cover
 * saving, reading, listing and clearing, where a manifest decides which files belong to the
 * importer. Some steps call EnumUpdater or IOUtils directly, to set up state or to see results
 * that the command line does not print.
 */
using Lagoon.LevelTool.Authoring;

namespace Lagoon.LevelTool.Tests;

/// <summary>The authoring commands: enumeration sources from value names, and the importer's folder.</summary>
public sealed class AuthoringTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own empty
    /// folder, and Dispose deletes it with all its content.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("lagoon-authoring-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Passing string writers in place of the console lets a test read normal output and error text
    /// separately, next to the exit code.
    /// </summary>
    static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AuthoringCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Data, Generated and ModuleData are dropped only from the end of the path:
    /// "Data/Modules/Data" loses its last part and keeps the first, giving Data.Modules. A file
    /// with no folder gets the bare root namespace.
    /// </summary>
    [Theory]
    [InlineData("Economy/Data/InventoryItemType.cs", "Lagoon.Game.Economy")]
    [InlineData("Analytics/Generated/ModuleData/FirstSteps.cs", "Lagoon.Game.Analytics")]
    [InlineData("Data/Modules/Data/Kinds.cs", "Lagoon.Game.Data.Modules")]
    [InlineData("Kinds.cs", "Lagoon.Game")]
    public void The_namespace_follows_the_folders_without_trailing_data_folders(string path, string ns) =>
        Assert.Equal(ns, EnumUpdater.GetNamespace(path));

    [Fact]
    public void Enum_update_writes_the_source_once_and_again_only_when_the_names_change()
    {
        const string file = "Economy/Data/InventoryItemType.cs";
        var (code, output, _) = Run("enum-update", "--data-dir", data, "--file", file, "--name", "InventoryItemType", "Currency1", "Booster1", "Life");
        Assert.Equal((0, "written " + file), (code, output.Trim()));
        var path = Path.Combine(data, file);
        // The raw string takes the line endings of this source file, so they are turned into "\n"
        // to match the written file on any checkout. The blank line before the closing quotes
        // stands for the final newline.
        Assert.Equal("""
            // Written by leveltool enum-update from the definitions; change the definitions, not this file.
            namespace Lagoon.Game.Economy;

            public enum InventoryItemType
            {
                Currency1 = 0,
                Booster1 = 1,
                Life = 2,
            }

            """.ReplaceLineEndings("\n"), File.ReadAllText(path));

        var stamp = File.GetLastWriteTimeUtc(path);
        // Moving the timestamp back a day makes a rewrite visible: writing the same text again
        // would set the current time, even if both runs fell within the same clock tick.
        File.SetLastWriteTimeUtc(path, stamp.AddDays(-1));
        Assert.Equal("unchanged " + file, Run("enum-update", "--data-dir", data, "--file", file, "--name", "InventoryItemType", "Currency1", "Booster1", "Life").Output.Trim());
        Assert.Equal(stamp.AddDays(-1), File.GetLastWriteTimeUtc(path));
        // A value is the name's position in the list, so leaving out Booster1 moves Life from 2 to
        // 1.
        Assert.True(EnumUpdater.Update(data, file, "InventoryItemType", ["Currency1", "Life"]));
        Assert.Contains("Life = 1,", File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover a path that climbs out, a rooted path, a type name with spaces, a member that
    /// starts with a digit, a duplicate member ("A A" splits into two equal names) and a folder
    /// name that cannot be part of a namespace.
    /// </summary>
    [Theory]
    [InlineData("../outside.cs", "Kinds", "A")]
    [InlineData("/tmp/rooted.cs", "Kinds", "A")]
    [InlineData("Kinds.cs", "Not a name", "A")]
    [InlineData("Kinds.cs", "Kinds", "1st")]
    [InlineData("Kinds.cs", "Kinds", "A A")]
    [InlineData("My Folder/Kinds.cs", "Kinds", "A")]
    public void Enum_update_refuses_paths_outside_the_data_folder_and_names_that_are_no_code(string file, string name, string values)
    {
        var (code, _, error) = Run(["enum-update", "--data-dir", data, "--file", file, "--name", name, .. values.Split(' ')]);
        Assert.Equal(1, code);
        Assert.NotEmpty(error);
        // A refusal must come before anything is created, so not even an empty folder may be left
        // behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(data)!, "outside.cs")));
    }

    [Fact]
    public void The_importer_saves_reads_lists_and_clears_only_its_own_files()
    {
        var source = Path.Combine(data, "levels.csv");
        File.WriteAllText(source, "1,Hard\n");
        Assert.Equal(0, Run("importer", "save", "--data-dir", data, "levels.csv", source).Code);
        IOUtils.SaveFile(data, "notes.txt", "keep me?");
        // Saving an existing name replaces its content and keeps a single manifest entry, so the
        // list below has two names and not three.
        IOUtils.SaveFile(data, "levels.csv", "2,Normal\n");
        // Written past IOUtils, this file never enters the manifest, and that is why clear leaves
        // it in place.
        File.WriteAllText(Path.Combine(IOUtils.GetImporterFolder(data), "hand-made.txt"), "not the importer's");

        Assert.Equal(["levels.csv", "notes.txt"], IOUtils.ReadManifest(data));
        Assert.Equal("2,Normal\n", Run("importer", "read", "--data-dir", data, "levels.csv").Output);
        Assert.Equal("levels.csv\nnotes.txt\n", Run("importer", "list", "--data-dir", data).Output.ReplaceLineEndings("\n"));
        Assert.Equal(1, Run("importer", "read", "--data-dir", data, "missing.txt").Code);
        Assert.Equal(1, Run("importer", "save", "--data-dir", data, "../escape.txt", source).Code);
        // The manifest's own name is reserved, since saving under it would overwrite the list of
        // files.
        Assert.Throws<ArgumentException>(() => IOUtils.SaveFile(data, "manifest.json", "{}"));

        Assert.Equal("removed 2 file(s)", Run("importer", "clear", "--data-dir", data).Output.Trim());
        Assert.Empty(IOUtils.ReadManifest(data));
        Assert.Equal(["hand-made.txt"], Directory.EnumerateFiles(IOUtils.GetImporterFolder(data)).Select(Path.GetFileName));
        // The source has the same name as an imported file but lies outside the importer folder,
        // so clearing must not touch it.
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void A_hand_edited_manifest_cannot_make_clear_delete_outside_the_importer_folder()
    {
        var outside = Path.Combine(data, "precious.txt");
        File.WriteAllText(outside, "stay");
        Directory.CreateDirectory(IOUtils.GetImporterFolder(data));
        // One entry climbs out of the folder and the other is rooted. ReadManifest drops both, so
        // Clear finds nothing to delete and returns 0.
        File.WriteAllText(Path.Combine(IOUtils.GetImporterFolder(data), IOUtils.ManifestFileName), """{"files":["../precious.txt","/etc/hostname"]}""");
        Assert.Empty(IOUtils.ReadManifest(data));
        Assert.Equal(0, IOUtils.Clear(data));
        Assert.True(File.Exists(outside));
    }
}
