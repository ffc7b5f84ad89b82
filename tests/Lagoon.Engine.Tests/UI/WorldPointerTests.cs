/*
 * Checks that a press which misses the interface is cast as a ray from the camera and delivered to
 * the object it hits. A Piece on a sphere logs the pointer calls it gets, a panel covers part of
 * the window, and the handler's Missed event counts presses that hit nothing.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Engine.Tests.UI;

public class WorldPointerTests
{
    sealed class Piece : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.WorldPoint.Z:0.0}");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void Presses_the_interface_did_not_take_ray_cast_into_the_scene_and_reach_the_hit_object()
    {
        using var host = Ui.Host();
        var cameraObject = new GameObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        // The camera stands 10 units before a ball of radius 1 at the origin, so a ray through the
        // window's centre meets the surface at z = -1, logged as "down -1.0".
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().Radius = 1;
        var piece = ball.AddComponent<Piece>();
        var clicks = new List<string>();
        var canvas = Ui.Canvas().GameObject;
        Ui.Button("panel", canvas, 0, 0, 400, 2000, clicks);
        var missed = 0;
        var handler = new PhysicsPointerHandler();
        handler.Missed += _ => missed++;
        // Must be set before the taps, since presses reach the scene through this handler.
        EventSystem.WorldPointerHandler = handler;
        host.Step();

        host.Tap(new Vector2(500, 1000));
        Assert.Equal(["down -1.0", "up", "click"], piece.Log);

        // The panel covers the left part: the ball behind it never hears of these.
        host.Tap(new Vector2(200, 1000));
        Assert.Equal(["panel"], clicks);
        host.Tap(new Vector2(900, 100));
        // The taps on the ball and on the panel are not misses, so the count is 1.
        Assert.Equal(1, missed);

        // Pressed on the ball, released off it: up but no click.
        host.PointerDown(new Vector2(500, 1000));
        host.PointerMove(new Vector2(900, 100));
        host.PointerUp();
        Assert.Equal(["down -1.0", "up", "click", "down -1.0", "up"], piece.Log);
    }
}
