using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Desktop.Drivers;

/// <summary>
/// What every tour shares: the first start walked as a player would (<see cref="StartupShots"/>), taps through the
/// window's own input (pressed on one frame, lifted where they went down on the next), numbered screenshots, progress
/// lines on the console, and giving up in one line when a stage takes too many frames or the level cannot be played.
/// Frames are counted, not seconds, so a busy machine only makes a tour slower.
/// </summary>
public abstract class Tour : IFrameSystem
{
    int _greetingFrames;

    /// <summary>A player who reaches the tournaments is greeted by their intro on the map: closed as a player would, once it has settled.</summary>
    protected bool CloseTournamentGreeting()
    {
        if (SceneHandler.IsSceneLoadInProgress || !ScreenManager.IsScreenOpen(ScreenType.TournamentIntroScreen))
        {
            _greetingFrames = 0;
            return false;
        }
        if (++_greetingFrames < 30) return true;
        _greetingFrames = 0;
        if (ScreenManager.GetPooledScreen(ScreenType.TournamentIntroScreen) is { } intro
            && GameObject.Find(Path(intro.GameObject) + "/Panel/CloseButton", World) is { } close)
        {
            Say("closing the tournament's intro.");
            Tap(close.Transform);
        }
        return true;
    }

    /// <summary>An object's path from its root, as the scene lookups take it.</summary>
    protected static string Path(GameObject go) => go.Parent is null ? go.Name : Path(go.Parent) + "/" + go.Name;

    /// <summary>Frames the first start may take to reach a level or the map.</summary>
    const int StartFrameLimit = 60 * 180;

    readonly Action<string> screenshot;
    readonly string speaker;
    readonly StartupShots startup;
    int startFrames, stageFrames;
    bool lifting;
    Vector2 point;

    protected Tour(World world, Action<string> screenshot, string shots, string speaker)
    {
        World = world;
        this.screenshot = screenshot;
        Shots = shots;
        this.speaker = speaker;
        Directory.CreateDirectory(shots);
        startup = new StartupShots(this);
    }

    protected World World { get; }

    protected string Shots { get; }

    public bool IsDone { get; private set; }

    /// <summary>Why the tour gave up, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Frames the current stage may take before the tour gives up.</summary>
    protected abstract int StageFrameLimit { get; }

    /// <summary>What the tour waited for when a stage ran out of frames.</summary>
    protected abstract string StageTimedOut();

    /// <summary>Frames spent in the current stage so far.</summary>
    protected int StageFrames => stageFrames;

    /// <summary>The tour's own step, once a frame after the start and any tap's lift.</summary>
    protected abstract void Step();

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input || IsDone) return;
        if (lifting)
        {
            // The window reports its own pointer every frame: the release must happen where the press did.
            World.Input.MovePointer(point);
            World.Input.SetPointer(PointerButton.Left, false);
            lifting = false;
            Released();
            return;
        }
        if (BrokenLevel() is { } reason)
        {
            Fail($"level {LevelHelper.GetLevelIndex()} cannot be played: {reason}");
            return;
        }
        if (!startup.Run())
        {
            if (++startFrames > StartFrameLimit) Fail($"the start did not reach a level or the map in {StartFrameLimit} frames ({startup.Stage}).");
            return;
        }
        if (++stageFrames > StageFrameLimit)
        {
            Fail(StageTimedOut());
            return;
        }
        Step();
    }

    /// <summary>Starts the count of a new stage's frames.</summary>
    protected void NextStage() => stageFrames = 0;

    /// <summary>Presses the pointer at a window point now; it lifts on the next frame, before the next step.</summary>
    protected internal void Tap(Vector2 at)
    {
        point = at;
        World.Input.MovePointer(at);
        World.Input.SetPointer(PointerButton.Left, true);
        lifting = true;
    }

    /// <summary>Called in the frame a tap's press is let go (the frame after the press).</summary>
    protected virtual void Released()
    {
    }

    /// <summary>Taps the middle of an interface element where it is drawn this frame.</summary>
    protected internal void Tap(Transform element)
    {
        UI.UpdateLayout();
        Tap(((RectTransform)element).WindowCenter);
    }

    /// <summary>Asks for a screenshot of this frame into the shots folder.</summary>
    protected internal void Shot(string file, bool say = true)
    {
        screenshot(System.IO.Path.Combine(Shots, file));
        if (say) Say("screenshot " + file + ".");
    }

    // The game's log handler keeps only errors; the tour's progress is its own output.
    protected internal void Say(string line) => Console.WriteLine(speaker + ": " + line);

    /// <summary>Closes the window: the tour is over.</summary>
    protected void Finish()
    {
        World.Time.TimeScale = 1f;
        World.Input.QuitRequested = true;
        IsDone = true;
    }

    /// <summary>Gives up with one error line; the run exits 1.</summary>
    protected void Fail(string reason)
    {
        Failure = reason;
        Log.Error(speaker + ": " + reason);
        Finish();
    }

    /// <summary>The message of a "cannot be played" screen on display, which no tour can get past.</summary>
    static string? BrokenLevel()
    {
        foreach (var screen in GameObject.FindObjectsOfType<BrokenLevelScreen>())
            if (screen.GameObject.ActiveInHierarchy)
                return screen.Message.Content.Length > 0 ? screen.Message.Content.TrimEnd('.') + "." : "its board is broken.";
        return null;
    }
}

/// <summary>A tour's place on the command line: made into its frame system when the world is there.</summary>
sealed class TourDriver(string option, Func<World, Action<string>, Tour> create) : IDesktopDriver
{
    Tour? tour;

    public string Option => option;

    public bool EndsItself => true;

    public string? Scene => null;

    public string? Failure => tour?.Failure;

    public void Attach(World world, Lagoon.Engine.Raylib.RaylibPlatform platform) => Attach(world, platform.RequestScreenshot);

    /// <summary>With any screenshot taker: a headless world's tests give their own.</summary>
    public Tour Attach(World world, Action<string> screenshot)
    {
        tour = create(world, screenshot);
        world.AddSystem(tour);
        return tour;
    }
}
