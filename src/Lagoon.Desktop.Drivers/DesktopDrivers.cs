/*
 * Declares the command-line options of the automated tours and turns a parsed command line into at
 * most one driver. Validators attached in the constructor run each tour's own Parse while the
 * command line is read, so Create can parse the same text again without handling errors. Create
 * first rejects combinations that cannot work, then checks the screenshot folder, and only then
 * builds a driver. Tours are wrapped in factories, because the world and screenshot action they
 * need are supplied later.
 */
using System.CommandLine;
using Lagoon.Desktop;
using Lagoon.Desktop.Drivers;
using Lagoon.Desktop.Drivers.Fixture;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;

[assembly: DesktopDrivers(typeof(DesktopDrivers))]

namespace Lagoon.Desktop.Drivers;

/// <summary>The drivers' options on the executable's command line, and the one driver a command line asks for.</summary>
public sealed class DesktopDrivers : IDesktopDrivers
{
    /// <summary>
    /// For example, "2,3;4,1|timeout:0,0" makes two steps: tap (2,3) and (4,1) to win, then tap
    /// (0,0) and let the countdown run out.
    /// </summary>
    readonly Option<string> play = new("--play")
    {
        Description = "Play a session through the window's input: levels split by \"|\", each the block-grid cells to tap once the board settles (\"i,j;i,j\") to win and claim, or \"timeout:i,j\" to lose by time and retry; then close on the next level.",
        HelpName = "LEVELS",
    };

    readonly Option<string> shots = new("--shots") { Description = "Folder for a tour's screenshots (the current folder when left out).", HelpName = "DIR" };

    readonly Option<string> menuTour = new("--menu-tour")
    {
        Description = "Photograph the map at these levels (\"1,25\"), then a chest tooltip and the settings pop-up at the last, into --shots; then close.",
        HelpName = "LEVELS",
    };

    readonly Option<string> levelTour = new("--level-tour")
    {
        Description = "Photograph levels at rest and just after one tap (\"1@0,2|15@3,1\": level @ block-grid cell) into --shots; then close.",
        HelpName = "LEVELS",
    };

    readonly Option<bool> rewardFlight = new("--reward-flight")
    {
        Description = "Open the reward-flight showcase and photograph the chest flying in, the cards bursting out, being dealt and at rest, into --shots; then close.",
    };

    readonly Option<bool> storeTour = new("--store-tour")
    {
        Description = "Buy from the debug console's store page through the window's input: a coin pack confirmed on the store's sheet, one cancelled, then no-ads; screenshots into --shots; then close.",
    };

    readonly Option<bool> shopTour = new("--shop-tour")
    {
        Description = "Walk the shop through the window's input at level 40: open it from the map, scroll it by drag and wheel, open the free chest, buy a pack and no-ads on the store's sheet, then a special offer and the subscription pop-up; screenshots into --shots; then close.",
    };

    public DesktopDrivers()
    {
        // Only the error text matters here and the parsed list is dropped. "3" fails for want of a
        // second number, and "3,-1" because cells cannot be negative.
        Check(play, text => AutoPlay.Parse(text, out var error) is null ? error : null);
        Check(menuTour, text => MenuTour.Parse(text, out var error) is null ? error : null);
        Check(levelTour, text => LevelTour.Parse(text, out var error) is null ? error : null);
    }

    /// <summary>
    /// A null from problem means the text is fine; anything else becomes a parse error on that
    /// option.
    /// </summary>
    static void Check(Option<string> option, Func<string?, string?> problem) => option.Validators.Add(r =>
    {
        if (problem(r.GetValueOrDefault<string>()) is { } error) r.AddError(error);
    });

    public IReadOnlyList<Option> Options => [play, shots, menuTour, levelTour, rewardFlight, storeTour, shopTour];

    public IReadOnlyList<string> Scenes => [FixtureScene.SceneName];

    /// <summary>
    /// There are three outcomes: a driver; null with a problem, when the request cannot be run;
    /// null without one, when no driver was asked for.
    /// </summary>
    public IDesktopDriver? Create(ParseResult result, string scene, out string? problem)
    {
        problem = null;
        // An implicit result comes from a default, not from the user, so it does not count. The
        // list follows this array, not the typed order: "--shop-tour --play ..." is reported as
        // --play and --shop-tour.
        var tours = new Option[] { play, menuTour, levelTour, rewardFlight, storeTour, shopTour }.Where(o => result.GetResult(o) is { Implicit: false }).ToList();
        var shotsGiven = result.GetResult(shots) is not null;
        // The first match wins, so the order matters: once two tours are ruled out, tours[0] is
        // the only one. --play has no scene rule of its own beyond the window check, since
        // AutoPlay can start from a level or from the map.
        if (tours.Count > 1)
            problem = $"{tours[0].Name} and {tours[1].Name} are two tours: run one at a time.";
        else if (scene == FixtureScene.SceneName && tours.Count == 1)
            problem = $"--scene {scene} opens the window check, not the game: {tours[0].Name} has nothing to play there.";
        else if (tours.Count == 0 && shotsGiven)
            problem = "--shots goes with --play, --menu-tour, --level-tour, --reward-flight, --store-tour or --shop-tour.";
        else if (tours.Count == 1 && tours[0] == rewardFlight && scene != "Game")
            problem = $"--reward-flight opens its showcase itself: it cannot start on --scene {scene}.";
        else if (tours.Count == 1 && tours[0] == levelTour && scene != "Game")
            problem = $"--level-tour opens its levels itself, from the first one: it cannot start on --scene {scene}.";
        else if (tours.Count == 1 && tours[0] == menuTour && scene != "Menu")
            problem = "--menu-tour walks the map: start it with --scene Menu.";
        else if (tours.Count == 1 && tours[0] == storeTour && scene != "Menu")
            problem = "--store-tour buys on the map: start it with --scene Menu.";
        else if (tours.Count == 1 && tours[0] == shopTour && scene != "Menu")
            problem = "--shop-tour opens the shop from the map: start it with --scene Menu.";
        if (problem is not null) return null;
        // Reached only with no tour and no --shots, as the checks above refuse both on this scene.
        // No folder is needed, so it returns before the folder check.
        if (scene == FixtureScene.SceneName) return new FixtureDriver();
        // A plain start of the game: problem stays null, so this is not an error.
        if (tours.Count == 0) return null;

        // Checked before anything opens: a folder that cannot take the pictures is one line and exit code 1.
        var folder = shotsGiven ? result.GetValue(shots) : ".";
        if (DesktopOptions.CheckFolder("--shots", folder) is { } bad)
        {
            problem = bad;
            return null;
        }
        // Made absolute now, so a later change of the current folder cannot move the screenshots.
        var into = Path.GetFullPath(folder!);
        if (tours[0] == rewardFlight) return new RewardFlightDriver(into);
        // The lambda runs only once a world exists; until then it just holds the folder.
        if (tours[0] == shopTour) return new TourDriver(shopTour.Name, (world, screenshot) => new ShopTour(world, screenshot, into));
        if (tours[0] == storeTour) return new TourDriver(storeTour.Name, (world, screenshot) => new StoreTour(world, screenshot, into));
        // The three flag tours have returned by now, and the rest are string options. A new flag
        // tour must be handled above this line, or the cast throws.
        var tour = (Option<string>)tours[0];
        var text = result.GetValue(tour);
        if (tour == play)
        {
            // The validator has already accepted this same text, so the result is not null and the
            // error can be discarded.
            var steps = AutoPlay.Parse(text, out _)!;
            return new TourDriver(tour.Name, (world, screenshot) => new AutoPlay(world, screenshot, steps, into));
        }
        if (tour == menuTour)
        {
            var levels = MenuTour.Parse(text, out _)!;
            return new TourDriver(tour.Name, (world, screenshot) => new MenuTour(world, screenshot, levels, into));
        }
        // Only --level-tour is left here. Another text tour would need its own branch above, or
        // its text would be read as level stops.
        var stops = LevelTour.Parse(text, out _)!;
        return new TourDriver(tour.Name, (world, screenshot) => new LevelTour(world, screenshot, stops, into));
    }

    /// <summary>The window check's scene in place of the game.</summary>
    sealed class FixtureDriver : IDesktopDriver
    {
        public string Option => "--scene " + FixtureScene.SceneName;

        public bool EndsItself => false;

        /// <summary>
        /// The same name Create compared the requested scene with, so driver and command line agree
        /// on what opens.
        /// </summary>
        public string? Scene => FixtureScene.SceneName;

        public string? Failure => null;

        /// <summary>
        /// Makes the scene known to the world; no tour is attached to drive it.
        /// </summary>
        public void Attach(World world, RaylibPlatform platform) => FixtureScene.Register(world);
    }
}
