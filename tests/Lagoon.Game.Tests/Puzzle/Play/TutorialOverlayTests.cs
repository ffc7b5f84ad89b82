/*
 * Checks the tutorial hand overlay: where its fingertip lands, that only one overlay lives at a
 * time, what shows and hides with the hand, and how each gesture moves it. Most tests use a bare
 * host with just a camera and drive the overlay directly, while those that need a board or a level
 * scene start a full play harness. Gesture movement is read as the hand visual's anchored offset,
 * so frames must be stepped before a new position can be seen.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Puzzle.Play;

public sealed class TutorialOverlayTests
{
    /// <summary>
    /// The main camera stands at equal height and distance and looks at the origin, so a hand
    /// placed at zero is in the middle of its view. The caller disposes the host.
    /// </summary>
    static TestHost Bare()
    {
        var host = Fixtures.Host(screen: new Vector2(1242, 2688));
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, 10);
        cam.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        return host;
    }

    /// <summary>
    /// The gesture moves the visual away from its anchor; a zero offset means the fingertip rests
    /// on the marked point.
    /// </summary>
    static Vector2 Offset(GenericTutorialManager m) => m.HandVisual.RectTransform.AnchoredPosition;

    [Theory]
    [InlineData(540, 1168)]
    [InlineData(1242, 2688)]
    [InlineData(900, 1200)]
    public void The_fingertip_lands_where_the_board_camera_shows_the_marked_cell_and_follows_a_resized_window(float width, float height)
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("columns.json"), 1,
            new MemoryResourceSource().Add(TutorialController.PathFor(1), """{ "clickCoord": [2, 3], "tutorialText": "Tap here" }"""));
        var overlay = h.Controller.Tutorial.Overlay;
        Assert.Same(GenericTutorialManager.Instance, overlay);
        // The window changes size after the hand is already up, so the match below holds only if
        // the overlay follows the new size within the next two frames.
        h.Host.Platform.ScreenSize = new Vector2(width, height);
        h.Host.Step(2);

        var cell = Camera.Main!.WorldToScreenPoint(h.Board.TapPoint(2, 3));
        var tip = overlay.Hand.WindowCenter;
        Assert.Equal(cell.X, tip.X, 0.5f);
        Assert.Equal(cell.Y, tip.Y, 0.5f);
        // The overlay is 2688 units tall whatever the window, so the formula's units are the canvas's.
        Assert.Equal(GenericTutorialManager.CanvasHeight, overlay.canvas.RectTransform.Rect.Height, 1f);
    }

    [Fact]
    public void A_second_overlay_removes_itself_and_the_first_stays_the_instance_until_it_is_gone()
    {
        using var host = Bare();
        var first = GenericTutorialManager.Create();
        var second = GenericTutorialManager.Create();
        // The second call hands back the surviving first overlay, not the one it would have added.
        Assert.Same(first, second);
        // The surplus overlay may still be found until the frame ends, so objects already marked
        // for destruction are left out of the count.
        Assert.Single(GameObject.FindObjectsOfType<GenericTutorialManager>(includeInactive: true), x => !x.IsDestroying);
        host.Step();
        Assert.Same(first, GenericTutorialManager.Instance);

        // Destruction takes effect with the next step; only then is the instance cleared and a
        // fresh overlay can be created.
        GameObject.Destroy(first.GameObject);
        host.Step();
        Assert.Null(GenericTutorialManager.Instance);
        Assert.NotSame(first, GenericTutorialManager.Create());
    }

    [Fact]
    public void The_hand_and_its_companions_show_together_and_hide_together()
    {
        using var host = Bare();
        var m = GenericTutorialManager.Create();
        var companions = m.disableObjects;
        // The check over all companions would pass on an empty list, so the list must be shown to
        // hold something first.
        Assert.NotEmpty(companions);
        Assert.False(m.IsHandShown);
        Assert.All(companions, go => Assert.False(go.ActiveSelf));

        m.EnableHand(Vector3.Zero, GridTutorialActionType.Tap);
        m.SetTutorialText("Tap the stack");
        host.Step();
        Assert.True(m.IsHandShown);
        Assert.All(companions, go => Assert.True(go.ActiveSelf));
        Assert.Equal("Tap the stack", m.TutorialText.Content);
        // Looks in the frame's draw commands, which proves that the text reaches the screen and is
        // not just stored in the label.
        Assert.Contains(host.LastDrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text == "Tap the stack");

        m.DisableHand();
        host.Step();
        Assert.False(m.IsHandShown);
        Assert.All(companions, go => Assert.False(go.ActiveSelf));
        // Hiding the hand also sends the animator back to idle, so no gesture keeps playing
        // unseen.
        Assert.True(m.Animator.GetCurrentStateInfo().IsName(GenericTutorialManager.IdleState));
    }

    [Fact]
    public void The_tap_gesture_rests_the_fingertip_on_the_cell_while_pressed_lifts_between_presses_and_ripples_once_a_loop()
    {
        using var host = Bare();
        var m = GenericTutorialManager.Create();
        m.EnableHand(Vector3.Zero, GridTutorialActionType.Tap);
        Assert.True(m.Animator.GetCurrentStateInfo().IsName(GenericTutorialManager.TapState));
        var ripple = m.disableObjects.Single(go => go.Name == "Ripple").GetComponent<Image>()!;
        var lifts = new List<float>();
        var rippling = new List<bool>();
        // Samples one whole loop, taking 60 steps for each second of the gesture.
        for (var frame = 0; frame < (int)(TutorialGestures.TapLength * 60); frame++)
        {
            host.Step();
            lifts.Add(Offset(m).Length());
            // Above 5% opacity the ripple counts as visible. Neighbouring frames are compared
            // later: off, on, on, off has two changes, which is one ripple.
            rippling.Add(ripple.Color.A > 0.05f);
        }
        Assert.Equal(0f, lifts.Min(), 3);
        Assert.True(lifts.Max() > 30, $"the hand never lifted ({lifts.Max()})");
        // One ripple per loop: it switches on once and off once.
        Assert.Equal(2, rippling.Zip(rippling.Skip(1)).Count(p => p.First != p.Second));
        // The gesture loops.
        host.Advance(TutorialGestures.TapLength * 2);
        Assert.True(m.Animator.GetCurrentStateInfo().IsName(GenericTutorialManager.TapState));
        Assert.True(m.Animator.GetCurrentStateInfo().Loop);
    }

    [Theory]
    [InlineData(GridTutorialActionType.LeftSwipe, GenericTutorialManager.SwipeLeftState, -1, 0)]
    [InlineData(GridTutorialActionType.RightSwipe, GenericTutorialManager.SwipeRightState, 1, 0)]
    [InlineData(GridTutorialActionType.UpSwipe, GenericTutorialManager.SwipeUpState, 0, 1)]
    [InlineData(GridTutorialActionType.DownSwipe, GenericTutorialManager.SwipeDownState, 0, -1)]
    public void A_swipe_plays_its_own_state_and_carries_the_hand_along_its_direction(GridTutorialActionType type, string state, float dx, float dy)
    {
        using var host = Bare();
        var m = GenericTutorialManager.Create();
        // A tap is already playing when the swipe is asked for, so the update has to switch states
        // and not merely start one.
        m.EnableHand(Vector3.Zero, GridTutorialActionType.Tap);
        m.UpdateHand(Vector3.Zero, type);
        Assert.True(m.Animator.GetCurrentStateInfo().IsName(state));
        Assert.Equal(Vector2.Zero, Offset(m));
        // By 0.92 seconds the swipe has reached its full length. A left swipe should then stand at
        // minus the swipe distance on x and 0 on y, within one unit.
        host.Advance(0.92f);
        var end = Offset(m);
        Assert.Equal(dx * TutorialGestures.SwipeDistance, end.X, 1f);
        Assert.Equal(dy * TutorialGestures.SwipeDistance, end.Y, 1f);
    }

    [Fact]
    public void An_unknown_gesture_leaves_the_playing_one_alone()
    {
        using var host = Bare();
        var m = GenericTutorialManager.Create();
        m.EnableHand(Vector3.Zero, GridTutorialActionType.UpSwipe);
        // C# allows casting any number to an enum, so the value 7 reaches the overlay. It has no
        // state name, and the request must neither stop the swipe nor log an error.
        m.PlayAnimation((GridTutorialActionType)7);
        host.Step();
        Assert.True(m.Animator.GetCurrentStateInfo().IsName(GenericTutorialManager.SwipeUpState));
        Assert.Null(GenericTutorialManager.StateName((GridTutorialActionType)7));
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void The_level_scene_brings_its_overlay_with_the_board_camera()
    {
        // The resource source is empty, so level 2 has no tutorial data: the overlay exists and
        // has its camera, but the hand stays hidden.
        using var h = PlayHarness.Start(PuzzleFixtures.Text("columns.json"), 2, new MemoryResourceSource());
        var overlay = GenericTutorialManager.Instance;
        Assert.NotNull(overlay);
        Assert.Same(Camera.Main, overlay.camera);
        Assert.False(overlay.IsHandShown);
        Assert.Equal(2, LevelHelper.GetLevelIndex());
    }
}
