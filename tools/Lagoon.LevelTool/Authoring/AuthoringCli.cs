/*
 * Builds the command tree for the authoring commands, parses the arguments and runs the chosen
 * action. The actions are only registered while the tree is built; they run inside Invoke at the
 * end of Run, after parse errors have been ruled out. Each one passes through Guard, which turns
 * the outcome into the exit code, and leaves the file work to EnumUpdater or IOUtils.
 */
using System.CommandLine;
using Lagoon.Engine;

namespace Lagoon.LevelTool.Authoring;

/// <summary>
/// "leveltool enum-update --file PATH --name NAME VALUE..." regenerates an enumeration's source file;
/// "leveltool importer save|read|list|clear" manages the importer's files. Both work below the player's data
/// folder (--data-dir, else the same default as the game's).
/// </summary>
public static class AuthoringCli
{
    /// <summary>
    /// Looks at the first word only, with exact case; an empty argument list gives false.
    /// </summary>
    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "enum-update" or "importer";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Makes a new option on each call, so that every command owns one and its action reads the
        // value from that same instance.
        Option<string?> DataDir() => new("--data-dir") { Description = "The data folder; the game's default when left out." };

        var enumData = DataDir();
        var file = new Option<string>("--file") { Description = "The enumeration's source file, relative to the data folder.", Required = true };
        var name = new Option<string>("--name") { Description = "The enumeration's name.", Required = true };
        // At least one value is required, so a call without names ends as a usage error. The order
        // sets the numbers: "Red Blue" gives Red = 0 and Blue = 1.
        var values = new Argument<string[]>("values") { Arity = ArgumentArity.OneOrMore, Description = "The value names, in order (numbered from 0)." };
        var enumUpdate = new Command("enum-update", "Regenerate an enumeration's source file from its value names.") { enumData, file, name, values };
        enumUpdate.SetAction(r => Guard(error, () =>
        {
            var folder = Folder(r.GetValue(enumData));
            // False means the file already held exactly this text; that is reported as "unchanged"
            // and still counts as success.
            var written = EnumUpdater.Update(folder, r.GetValue(file)!, r.GetValue(name)!, r.GetValue(values)!);
            output.WriteLine((written ? "written " : "unchanged ") + r.GetValue(file));
        }));

        var importer = new Command("importer", "Save, read, list or clear the importer's files.");
        var fileName = new Argument<string>("name") { Description = "A plain file name inside the importer folder." };
        var source = new Argument<string>("source") { Description = "The file whose text is saved." };

        var saveData = DataDir();
        var save = new Command("save", "Save a file into the importer folder and list it in the manifest.") { saveData, fileName, source };
        save.SetAction(r => Guard(error, () =>
        {
            // The source is read before SaveFile starts, so an unreadable source leaves the
            // importer's files and manifest as they were. Its path is relative to the current
            // directory, not to the data folder.
            IOUtils.SaveFile(Folder(r.GetValue(saveData)), r.GetValue(fileName)!, File.ReadAllText(r.GetValue(source)!));
            output.WriteLine("saved " + r.GetValue(fileName));
        }));

        var readData = DataDir();
        var read = new Command("read", "Write a saved file's text.") { readData, fileName };
        read.SetAction(r => Guard(error, () =>
        {
            // ReadFile returns null for an unknown name. FileNotFoundException is an IOException,
            // so Guard reports it as a failure.
            var text = IOUtils.ReadFile(Folder(r.GetValue(readData)), r.GetValue(fileName)!)
                       ?? throw new FileNotFoundException("The importer has no file \"" + r.GetValue(fileName) + "\".");
            // Write adds no line end, so the output is the file's text alone.
            output.Write(text);
        }));

        var listData = DataDir();
        var list = new Command("list", "List the saved files.") { listData };
        list.SetAction(r => Guard(error, () =>
        {
            // Without a manifest the list is empty: nothing is printed and the command succeeds.
            foreach (var n in IOUtils.ReadManifest(Folder(r.GetValue(listData)))) output.WriteLine(n);
        }));

        var clearData = DataDir();
        var clear = new Command("clear", "Delete the saved files and the manifest.") { clearData };
        // The count covers files really deleted: with three listed and one already gone it prints
        // 2. The manifest is not counted.
        clear.SetAction(r => Guard(error, () => output.WriteLine("removed " + IOUtils.Clear(Folder(r.GetValue(clearData))) + " file(s)")));

        importer.Add(save);
        importer.Add(read);
        importer.Add(list);
        importer.Add(clear);

        var root = new RootCommand("Lagoon authoring commands.") { enumUpdate, importer };
        var parsed = root.Parse(args);
        // Every parse error is printed and no action runs, which keeps the usage exit code apart
        // from a command that ran and failed.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine(e.Message);
            return LevelToolCli.ExitUsage;
        }
        // The caller's writers are passed on so that the library's own output goes there too. The
        // result is the code that the action got from Guard.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    static string Folder(string? option) => new PlayerDataFolder(option).Root;

    // Refused input and file problems are the user's to fix: one line, a failing exit code, no stack trace.
    static int Guard(TextWriter error, Action action)
    {
        // ArgumentException covers refused names and paths, InvalidDataException a manifest that
        // does not parse. The latter and UnauthorizedAccessException are not IOExceptions, so the
        // filter must name them. Other exceptions are not caught here.
        try
        {
            action();
            return LevelToolCli.ExitOk;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine(e.Message);
            return LevelToolCli.ExitFailed;
        }
    }
}
