/*
 * Sends pointer presses through a TestHost and checks who receives them: a button, the world
 * behind the UI, or nobody. Fixture lays out one scene of overlapping, masked, grouped and rotated
 * targets and hooks its WorldPresses into EventSystem. A test then drives the host with
 * PointerDown, PointerMove, PointerUp or a tap and reads the outcome from Clicks, where buttons
 * add their names, and from World.Log, where presses that reach the world land. Tests about
 * labels, dragging and throwing handlers build smaller scenes of their own. EventSystem is reached
 * statically, so its handler and Enabled flag do not belong to any one Fixture instance.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.UI;

/// <summary>
/// Keeps the world's pointer events in order of arrival. The down entry carries its position, so
/// tests match it by prefix, while drag and up are fixed words that can be compared whole.
/// </summary>
sealed class WorldPresses : IWorldPointerHandler
{
    public readonly List<string> Log = new();
    public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.Position.X},{e.Position.Y}");
    public void OnPointerDrag(PointerEventData e) => Log.Add("drag");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
}

public class HitTestTests
{
    /// <summary>
    /// Two overlapping buttons (B over A), a see-through overlay on A, a group that lets presses through,
    /// a group that blocks without delivering, a clipped button half outside its mask and a rotated bar.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// canvas and buttons are created.
        /// </summary>
        public readonly TestHost Host = Ui.Host();
        public readonly List<string> Clicks = new();
        public readonly WorldPresses World = new();

        public Fixture()
        {
            var canvas = Ui.Canvas().GameObject;
            Ui.Button("A", canvas, 100, 100, 200, 100, Clicks);
            // Later siblings lie in front. A covers x 100..300 and B covers 200..400, so B wins
            // the shared strip 200..300 and A keeps 100..200.
            Ui.Button("B", canvas, 200, 100, 200, 100, Clicks);
            // Lies over A's left 50 pixels, in front of it. With RaycastTarget left on, a press at
            // (120, 150) would stop here instead of reaching A.
            Ui.Image("overlay", canvas, 100, 100, 50, 100).RaycastTarget = false;

            var passThrough = Ui.Box("passThrough", canvas, 100, 300, 300, 100).GameObject;
            // The flag sits on the parent but governs C inside it: a press at (250, 350) passes C
            // and goes to the world.
            passThrough.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            Ui.Button("C", passThrough, 0, 0, 300, 100, Clicks);

            var inert = Ui.Box("inert", canvas, 100, 500, 300, 100).GameObject;
            // Unlike the group above, this one still stops the press. D gets no click and the
            // world hears nothing.
            inert.AddComponent<CanvasGroup>().Interactable = false;
            Ui.Button("D", inert, 0, 0, 300, 100, Clicks);

            var mask = Ui.Box("mask", canvas, 500, 100, 200, 100).GameObject;
            mask.AddComponent<RectMask>();
            // E is 400 wide in a 200 wide mask, so it spans x 500..900 but can be hit just in
            // 500..700. The presses at 600 and 800 test the two halves.
            Ui.Button("E", mask, 0, 0, 400, 100, Clicks);

            // 200 x 40 turned a quarter: covers x 480..520, y 900..1100.
            var bar = (RectTransform)Engine.UI.CreateObject("F", canvas).Transform;
            bar.SizeDelta = new Vector2(200, 40);
            bar.RotationZ = 90;
            bar.GameObject.AddComponent<Image>();
            bar.GameObject.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add("F"));

            EventSystem.WorldPointerHandler = World;
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Coordinates are window pixels with y down. A null click with world false means that the UI
    /// swallowed the press. In "release over another button" the press lands on A and the release
    /// at x 350 lies in B alone, so neither clicks. The unturned-bar row presses (590, 1000), which
    /// a flat 200 x 40 bar would cover (400..600) but the turned one (480..520) does not.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string?, bool> Presses => new()
    {
        // what, press x, y, release x, y, clicked, the 3D world got the press
        { "top button where they overlap", 250, 150, 250, 150, "B", false },
        { "lower button where only it lies", 170, 150, 170, 150, "A", false },
        { "through a non-raycast overlay", 120, 150, 120, 150, "A", false },
        { "release over another button", 170, 150, 350, 150, null, false },
        { "release off the pressed button, still inside it", 110, 110, 190, 190, "A", false },
        { "group that does not block", 250, 350, 250, 350, null, true },
        { "group that is not interactable", 250, 550, 250, 550, null, false },
        { "clipped child inside its mask", 600, 150, 600, 150, "E", false },
        { "clipped child outside its mask", 800, 150, 800, 150, null, true },
        { "rotated bar along its turned length", 500, 920, 500, 920, "F", false },
        { "rotated bar where it would be unturned", 590, 1000, 590, 1000, null, true },
        { "nothing at all", 900, 1900, 900, 1900, null, true },
    };

    /// <summary>
    /// Runs one press, move and release per row and checks three views of it that have to agree:
    /// the clicks, the raycast result and the world's log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_press_goes_to_the_front_most_target_and_clicks_only_on_release_over_it(
        string what, float px, float py, float rx, float ry, string? clicked, bool world)
    {
        _ = what;
        using var f = new Fixture();
        f.Host.PointerDown(new Vector2(px, py));
        // Read while the press is still at its starting point, since the move below may carry the
        // pointer onto something else.
        Assert.Equal(!world, EventSystem.IsPointerOverUI());
        // PointerUp takes no position, so the release happens wherever this move left the pointer.
        f.Host.PointerMove(new Vector2(rx, ry));
        f.Host.PointerUp();

        Assert.Equal(clicked is null ? [] : [clicked], f.Clicks);
        var all = new List<GameObject>();
        // Raycasts the press point, not the release point. The inert D counts as a hit here
        // although it never clicks.
        Assert.Equal(!world, EventSystem.RaycastAll(new Vector2(px, py), all) > 0);
        Assert.Equal(world, f.World.Log.Count > 0 && f.World.Log[0].StartsWith("down"));
        if (world) Assert.Equal("up", f.World.Log[^1]);
    }

    /// <summary>
    /// Taps the same button twice, once by its visible text and once by the path of its label
    /// child. A count of 2 shows that a press on the label reaches the button above it.
    /// </summary>
    [Fact]
    public void Built_buttons_click_through_their_label_and_plain_objects_become_rects()
    {
        using var host = Ui.Host();
        var canvas = Engine.UI.CreateCanvas("menu");
        var clicks = 0;
        var play = Engine.UI.CreateButton("Play", canvas.GameObject, new Vector2(400, 120), "Play", onClick: () => clicks++);
        host.Step();
        host.TapText("Play");
        host.Tap("menu/Play/Label");
        Assert.Equal(2, clicks);

        var plain = new GameObject("group", canvas.GameObject);
        Assert.IsType<RectTransform>(plain.RectTransform());
        // Transform is read after the RectTransform() call, so this shows that the object's own
        // transform is the rect and not a second one beside it.
        Assert.Same(plain.Transform, plain.RectTransform());
        Assert.Equal(new Vector2(400, 120), play.RectTransform.Rect.Size);
    }

    /// <summary>
    /// The press begins with input on and ends with it off, so the release must clear IsPressed
    /// without counting as a click. The two taps that follow aim at A and at empty space, which
    /// shows that UI and world are both cut off.
    /// </summary>
    [Fact]
    public void Switching_input_off_mid_press_lets_go_without_a_click_and_blocks_until_back_on()
    {
        using var f = new Fixture();
        var a = f.Host.Find("Canvas/A")!.GetComponent<Button>()!;
        f.Host.PointerDown(new Vector2(150, 150));
        Assert.True(a.IsPressed);
        EventSystem.Enabled = false;
        f.Host.PointerUp();
        Assert.False(a.IsPressed);
        f.Host.Tap(new Vector2(150, 150));
        f.Host.Tap(new Vector2(900, 1900));
        Assert.Empty(f.Clicks);
        Assert.Empty(f.World.Log);
        EventSystem.Enabled = true;
        f.Host.Tap(new Vector2(150, 150));
        Assert.Equal(["A"], f.Clicks);
    }

    [Fact]
    public void Raycast_all_lists_every_target_front_to_back()
    {
        using var f = new Fixture();
        var all = new List<GameObject>();
        // The point (250, 150) lies in the strip shared by A and B. The canvas itself does not
        // appear in the list.
        EventSystem.RaycastAll(new Vector2(250, 150), all);
        Assert.Equal(["B", "A"], all.Select(g => g.Name));
    }

    [Fact]
    public void Disabled_button_and_hidden_objects_take_no_clicks_and_tap_by_path_works()
    {
        using var f = new Fixture();
        f.Host.Tap("Canvas/F");
        Assert.Equal(["F"], f.Clicks);

        var b = f.Host.Find("Canvas/B")!.GetComponent<Button>()!;
        b.Interactable = false;
        // A disabled B still covers A: the tap adds neither "B" nor "A".
        f.Host.Tap(new Vector2(250, 150));
        Assert.Equal(["F"], f.Clicks);
        // Disabled shows greyed and faded; a held press darkens.
        Assert.Equal(b.DisabledColor, ((Image)b.TargetGraphic!).Tint);
        b.Interactable = true;
        f.Host.PointerDown(new Vector2(250, 150));
        Assert.Contains(f.Host.LastDrawList.Commands.ToArray(), c => c.Color == b.PressedColor);
        f.Host.PointerUp();
        // The press and release above clicked the re-enabled B, so the list is put back to its
        // earlier state before the last check.
        f.Clicks.Clear();
        f.Clicks.Add("F");
        b.Interactable = false;

        // Hidden B no longer covers A.
        f.Host.Find("Canvas/B")!.SetActive(false);
        f.Host.Tap(new Vector2(250, 150));
        Assert.Equal(["F", "A"], f.Clicks);
    }

    /// <summary>
    /// The label's content has markup, yet it is found as plain "Play", and text that nothing shows
    /// throws. IsShown is then tested for position and for transparency separately.
    /// </summary>
    [Fact]
    public void Tapping_by_label_reaches_the_button_under_it_and_shown_means_on_screen_and_visible()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.Canvas().GameObject;
        var play = Ui.Button("play", canvas, 100, 100, 300, 100, clicks);
        var label = Engine.UI.CreateObject<Text>("label", play.GameObject);
        label.RectTransform.Stretch();
        label.Content = "<b>Play</b>";
        host.Step();

        host.TapText("Play");
        Assert.Equal(["play"], clicks);
        Assert.Throws<InvalidOperationException>(() => host.TapText("Shop"));

        Assert.True(host.IsShown(play.GameObject));
        // Puts the left edge at x 2000, past the 1000 pixel wide window. IsShown is asked without
        // a step in between.
        play.RectTransform.AnchoredPosition = new Vector2(2000, -100);
        Assert.False(host.IsShown(play.GameObject));
        // Back on screen first, so that the zero alpha below is the sole reason for being hidden.
        play.RectTransform.AnchoredPosition = new Vector2(100, -100);
        play.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        Assert.False(host.IsShown(play.GameObject));
    }

    /// <summary>
    /// Logs down and up as well as the drag events, so a test can tell whether the press itself was
    /// delivered here or just the drag.
    /// </summary>
    sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {e.PressPosition.X} {e.ScreenPressPosition.Y}");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Delta.X}");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>
    /// The button inside takes the press, and the list around it takes over once the pointer has
    /// moved far enough. The log therefore has no "down" or "up", and the button does not click.
    /// </summary>
    [Fact]
    public void Drag_starts_past_the_threshold_and_takes_the_press_from_a_button_inside()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.Canvas().GameObject;
        var list = Ui.Image("list", canvas, 0, 0, 500, 500);
        var dragger = list.GameObject.AddComponent<Dragger>();
        var button = Ui.Button("row", list.GameObject, 0, 0, 500, 100, clicks);
        host.Step();

        host.PointerDown(new Vector2(100, 50));
        Assert.True(button.IsPressed);
        // Five pixels from the press is still below the threshold, so the button keeps the press.
        host.PointerMove(new Vector2(105, 50));
        Assert.Empty(dragger.Log);
        // Twenty pixels from the press starts the drag. The begin event reports the press point, x
        // 100 and y 2000 - 50 = 1950, while the first delta counts from the previous move: 120 -
        // 105 = 15.
        host.PointerMove(new Vector2(120, 50));
        Assert.False(button.IsPressed);
        host.PointerMove(new Vector2(130, 50));
        host.PointerUp();

        // Screen views count y upward from the bottom of the 2000-pixel window.
        Assert.Equal(["begin 100 1950", "drag 15", "drag 10", "end"], dragger.Log);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Three listeners run in the order they were added: the one from Ui.Button that logs "bad",
    /// the one that throws, and "after". The exception costs one logged error and does not stop the
    /// third.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_and_routing_goes_on()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.Canvas().GameObject;
        var bad = Ui.Button("bad", canvas, 0, 0, 100, 100, clicks);
        bad.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        bad.OnClick.AddListener(() => clicks.Add("after"));
        host.Step();
        host.Tap(bad.GameObject);
        Assert.Equal(["bad", "after"], clicks);
        Assert.Single(host.LogHandler.Errors);
    }
}
