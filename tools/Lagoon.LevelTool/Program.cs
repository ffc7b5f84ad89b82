namespace Lagoon.LevelTool;

/// <summary>"leveltool validate|solve FILE...", "leveltool check FOLDER", "leveltool generate --out FOLDER" (--help lists them all).</summary>
public static class Program
{
    /// <summary>Exit code 0 when every file passed, 1 when any failed, 2 for a bad command line.</summary>
    public static int Main(string[] args) => Authoring.AuthoringCli.Handles(args)
        ? Authoring.AuthoringCli.Run(args, Console.Out, Console.Error)
        : LevelToolCli.Run(args, Console.Out, Console.Error);
}
