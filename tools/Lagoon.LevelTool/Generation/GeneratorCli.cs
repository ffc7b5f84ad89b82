/*
 * Defines the generate and check commands and turns their results into exit codes. Generating
 * tests the counts, lets LevelSetGenerator write the folder while it logs a row per level, then
 * runs the same Check method that the check command uses. A generated folder is therefore judged
 * by its files as read back from disk, and a folder that fails this check gives a failing exit
 * code even though it was written.
 */
using System.CommandLine;
using Lagoon.Game.App.Common;

namespace Lagoon.LevelTool.Generation;

/// <summary>
/// "leveltool generate --out FOLDER [--tutorials FOLDER] [--base 60] [--loop 40] [--seed 1]" writes a level folder;
/// "leveltool check FOLDER" validates and solves every level its list names and prints the summary table.
/// </summary>
public static class GeneratorCli
{
    /// <summary>The two commands, for the tool's one root command (so --help lists them beside validate and solve).</summary>
    public static IEnumerable<Command> Commands(TextWriter output, TextWriter error)
    {
        var outFolder = new Option<string>("--out") { Description = "Folder for level_data.json and the board files.", Required = true };
        var tutorials = new Option<string?>("--tutorials") { Description = "Folder for the tutorial assets (TutorialDataLevel{n}.json)." };
        var baseCount = new Option<int>("--base") { Description = "Levels in the base part.", DefaultValueFactory = _ => 60 };
        var loopCount = new Option<int>("--loop") { Description = "Levels in the loop part.", DefaultValueFactory = _ => 40 };
        var seed = new Option<int>("--seed") { Description = "Seed of the generator; the same seed writes the same files.", DefaultValueFactory = _ => 1 };
        var generate = new Command("generate", "Generate a level folder from the difficulty curve.") { outFolder, tutorials, baseCount, loopCount, seed };
        generate.SetAction(result =>
        {
            var b = result.GetValue(baseCount);
            var l = result.GetValue(loopCount);
            // Each part needs at least one level, so 0 or a negative count ends here, before any
            // folder or file is created.
            if (b < 1 || l < 1)
            {
                error.WriteLine("--base and --loop must be at least 1.");
                return LevelToolCli.ExitUsage;
            }
            // The header goes out first because GenerateFolder prints each row as soon as its
            // level is accepted.
            output.WriteLine(LevelSetGenerator.SummaryHeader);
            LevelSetGenerator.GenerateFolder(result.GetValue(outFolder)!, result.GetValue(tutorials), b, l, result.GetValue(seed), output);
            return Check(result.GetValue(outFolder)!, output);
        });

        var folder = new Argument<string>("folder") { Description = "A level folder (level_data.json and level{n}.txt)." };
        var check = new Command("check", "Validate and solve every level of a folder and print the summary table.") { folder };
        check.SetAction(result => Check(result.GetValue(folder)!, output));
        return [generate, check];
    }

    /// <summary>
    /// Returns ExitOk only when LevelFolderCheck passes the whole folder; a missing list, an
    /// unreadable list and a failed level all give ExitFailed, with the reason on the normal
    /// output.
    /// </summary>
    public static int Check(string folder, TextWriter output)
    {
        var list = Path.Combine(folder, "level_data.json");
        if (!File.Exists(list))
        {
            output.WriteLine(Printable.Cut(folder, 1000) + ": no level_data.json");
            return LevelToolCli.ExitFailed;
        }
        List<FolderCheckRow> rows;
        List<string> listProblems;
        bool ok;
        try
        {
            (ok, rows, listProblems) = LevelFolderCheck.Check(folder);
        }
        catch (LevelListException e)
        {
            // No table follows, since without a list there are no rows; the message already names
            // the file.
            output.WriteLine(e.Message);
            return LevelToolCli.ExitFailed;
        }
        LevelFolderCheck.Print(output, rows, listProblems);
        return ok ? LevelToolCli.ExitOk : LevelToolCli.ExitFailed;
    }
}
