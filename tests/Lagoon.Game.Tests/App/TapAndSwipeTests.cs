/*
 * Drives the swipe detector, the direction helpers and the pointer controller with simulated
 * pointer events from a TestHost. The swipe tests build a full-screen panel through Detector, play
 * a gesture through Drag and read the list that the event handlers filled. The tap tests build a
 * camera, a collider and a controller through Board and read what Target recorded. The controller
 * is reached through the static InputControllerBase.Instance, so each test creates a host of its
 * own first and disposes it at the end.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Input;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.App;

public class TapAndSwipeTests
{
    static readonly Vector2 Phone = new(1080, 2400);

    /// <summary>
    /// Hooks all four events to one list, so a test sees the order and number of events as well as
    /// which one fired. A frame is stepped before returning, so the gesture meets a panel that has
    /// already been through a frame.
    /// </summary>
    static (TestHost Host, UISwipeDetector Detector, List<string> Raised) Detector(bool pointerDownBeforeSwipe = true)
    {
        var host = new TestHost(screenSize: Phone);
        var canvas = EngineUI.CreateCanvas("Canvas");
        var panel = EngineUI.CreateImage("Panel", canvas.GameObject, Color.White);
        panel.RectTransform.Stretch();
        var detector = panel.GameObject.AddComponent<UISwipeDetector>();
        detector.shouldPointerDownBeforeSwipe = pointerDownBeforeSwipe;
        var raised = new List<string>();
        detector.OnSwipeLeft += () => raised.Add("Left");
        detector.OnSwipeRight += () => raised.Add("Right");
        detector.OnSwipeUp += () => raised.Add("Up");
        detector.OnSwipeDown += () => raised.Add("Down");
        host.Step();
        return (host, detector, raised);
    }

    /// <summary>
    /// Assertions follow this call directly, with no step between, so the events must have been
    /// raised by the time the pointer goes up.
    /// </summary>
    static void Drag(TestHost host, Vector2 from, params Vector2[] through)
    {
        host.PointerDown(from);
        foreach (var p in through) host.PointerMove(p);
        host.PointerUp();
    }

    /// <summary>
    /// The threshold is 1080 / 10 = 108 pixels and must be exceeded: 108 raises nothing, 109 raises
    /// one event.
    /// </summary>
    [Theory]
    [InlineData(108, 0)]
    [InlineData(109, 1)]
    public void A_swipe_must_go_further_than_a_tenth_of_the_screens_width(int distance, int events)
    {
        var (host, detector, raised) = Detector();
        using var _ = host;
        Assert.Equal(108, detector.swipeThreshold);
        var start = new Vector2(600, 1200);
        // The halfway move covers only 54 or 54.5 pixels, so the event at 109 shows that distance
        // is measured from the press and not from one move to the next.
        Drag(host, start, start - new Vector2(distance / 2f, 0), start - new Vector2(distance, 0));
        Assert.Equal(events, raised.Count);
    }

    // The names are the opposite of the finger's way on both axes, and as far across as along counts as vertical.
    [Theory]
    [InlineData(-300, 0, "Right")]
    [InlineData(300, 0, "Left")]
    [InlineData(0, 300, "Up")]
    [InlineData(0, -300, "Down")]
    [InlineData(250, 250, "Up")]
    [InlineData(-250, -250, "Down")]
    public void Each_swipe_raises_the_event_named_against_the_fingers_way(float dx, float dyDown, string expected)
    {
        var (host, _, raised) = Detector();
        using var _ = host;
        var start = new Vector2(540, 1200);
        Drag(host, start, start + new Vector2(dx, dyDown));
        Assert.Equal([expected], raised);
    }

    /// <summary>
    /// With the flag off, two moves and a release raise three events, so a listener must then
    /// expect repeats within one drag.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void Without_a_new_press_only_the_first_swipe_of_a_drag_counts_unless_the_detector_says_otherwise(bool pointerDownBeforeSwipe, int events)
    {
        var (host, _, raised) = Detector(pointerDownBeforeSwipe);
        using var _ = host;
        var start = new Vector2(800, 1200);
        Drag(host, start, start - new Vector2(150, 0), start - new Vector2(300, 0));
        Assert.Equal(events, raised.Count);
        Assert.All(raised, r => Assert.Equal("Right", r));
    }

    /// <summary>
    /// Positive amounts turn clockwise and wrap after eight steps: Right by 10 is Right by 2, which
    /// is Down.
    /// </summary>
    [Theory]
    [InlineData(Direction.Up, -1, Direction.UpLeft)]
    [InlineData(Direction.UpLeft, 1, Direction.Up)]
    [InlineData(Direction.Right, 10, Direction.Down)]
    [InlineData(Direction.Down, -4, Direction.Up)]
    public void Directions_turn_by_eighths(Direction from, int amount, Direction to) => Assert.Equal(to, from.Rotate(amount));

    /// <summary>
    /// Left lies six clockwise eighths from Up, and 6 * 45 = 270.
    /// </summary>
    [Fact]
    public void A_direction_faces_its_eighth_of_a_turn() => Assert.Equal(270, Direction.Left.ToEuler());

    sealed class Target : Behaviour, ITappable
    {
        public readonly List<string> Got = new();

        public void OnTap() => Got.Add("tap");

        public void OnUp(bool isInsideTappable) => Got.Add("up " + isInsideTappable);
    }

    /// <summary>
    /// The target is placed 10 units along the camera's ray through the screen centre, so a press
    /// there meets its box. Its layer carries the name in InputMaskLayer. The target is not
    /// registered here; a test that expects taps must call AddTappable itself.
    /// </summary>
    static (TestHost Host, Target Target, Vector2 Centre) Board()
    {
        var host = new TestHost(screenSize: Phone);
        LayerMask.SetLayerName(9, InputControllerBase.InputMaskLayer);
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var centre = Phone / 2;
        var ray = camera.ScreenPointToRay(centre);
        var go = new GameObject("Stack") { Layer = 9 };
        go.Transform.Position = ray.GetPoint(10);
        go.AddComponent<BoxCollider>().Size = new Vector3(2);
        var target = go.AddComponent<Target>();
        new GameObject("Input").AddComponent<TestInputController>();
        host.Step();
        return (host, target, centre);
    }

    [Fact]
    public void A_registered_target_hit_by_a_press_gets_the_tap_and_the_release_wherever_the_pointer_is_then()
    {
        var (host, target, centre) = Board();
        using var _ = host;
        // Nothing registered yet: every press is ignored.
        host.Tap(centre);
        Assert.Empty(target.Got);

        InputControllerBase.Instance!.AddTappable(target);
        host.PointerDown(centre);
        Assert.Equal(["tap"], target.Got);
        // Leaves the target before the release, which still reports True: the flag does not follow
        // the pointer's last position.
        host.PointerMove(new Vector2(10, 10));
        host.PointerUp();
        Assert.Equal(["tap", "up True"], target.Got);
        Assert.Null(InputControllerBase.Instance.Selected);
        // The threshold scales with screen height: 65 at a height of 2688 is about 58.04 pixels at
        // 2400.
        Assert.Equal(65, InputControllerBase.Instance.MoveThreshold * 2688 / Phone.Y, 3);
    }

    [Fact]
    public void A_press_over_the_interface_selects_nothing_and_its_release_sends_nothing()
    {
        var (host, target, centre) = Board();
        using var _ = host;
        InputControllerBase.Instance!.AddTappable(target);
        var canvas = EngineUI.CreateCanvas("Hud");
        EngineUI.CreateImage("Cover", canvas.GameObject, Color.White).RectTransform.Stretch();
        // The cover gets a frame before the tap. As the target is registered and under the
        // pointer, only the cover can explain the empty list.
        host.Step();
        host.Tap(centre);
        Assert.Empty(target.Got);
    }

    [Fact]
    public void A_second_controller_destroys_itself()
    {
        var (host, _, _) = Board();
        using var _ = host;
        var first = InputControllerBase.Instance;
        var second = new GameObject("Second").AddComponent<TestInputController>();
        host.Step();
        Assert.Same(first, InputControllerBase.Instance);
        // Either state passes, because destruction may be pending or finished after one step.
        Assert.True(second.GameObject.IsDestroying || second.IsDestroyed);
    }
}
