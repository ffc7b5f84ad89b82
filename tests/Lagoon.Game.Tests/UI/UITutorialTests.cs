/*
 * Checks when a tutorial panel closes and how it hooks onto a target button. Without a target, a
 * primary press anywhere closes it; with one, only a click on that button does. The rig builds a
 * canvas, a button and a hidden panel, and both the button's listener and the panel's close
 * callback write to one log, so the tests can compare order as well as number. Taps go through the
 * host's pointer input rather than calling the panel directly.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Components;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Tests.App;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.UI;

public sealed class UITutorialTests
{
    /// <summary>A screen-like canvas with a button in its middle and a tutorial panel that starts hidden.</summary>
    sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = Fixtures.Host();
            var canvas = EngineUI.CreateCanvas("Screen");
            Button = ScreenKit.CreateButton(canvas.GameObject, "Booster", Lagoon.Game.Art.UiArt.ButtonGreen, "Use", new Vector2(300, 200));
            // This listener is added before the panel is opened on the button, and the tests
            // expect "button" ahead of "closed" in the log.
            Button.AddListener(() => Log.Add("button"));
            Panel = EngineUI.CreateObject<UITutorial>("Tutorial", canvas.GameObject);
            // The panel starts inactive, so finding it active after Open shows that EnableTutorial
            // switched it on.
            Panel.GameObject.SetActive(false);
            Host.Step();
        }

        public TestHost Host { get; }
        public ZuvoButton Button { get; }
        public UITutorial Panel { get; }
        public List<string> Log { get; } = new();

        public void Open(ZuvoButton? target) => Panel.EnableTutorial(() => Log.Add("closed"), target);

        public void TapButton() => Host.Tap(Host.WindowCenterOf(Button.GameObject));

        public void TapCorner() => Host.Tap(new Vector2(20, 20));

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(PointerButton.Left, true)]
    [InlineData(PointerButton.Right, false)]
    public void Without_a_target_the_first_primary_press_anywhere_closes_it_once(PointerButton button, bool closes)
    {
        using var rig = new Rig();
        rig.Open(null);
        // A frame passes between opening and tapping, which keeps the tap apart from the frame
        // that opened the panel.
        rig.Host.Step();
        Assert.True(rig.Panel.GameObject.ActiveSelf);

        rig.Host.Tap(new Vector2(20, 20), button);
        Assert.Equal(!closes, rig.Panel.IsTutorialActive);
        Assert.Equal(!closes, rig.Panel.GameObject.ActiveSelf);
        Assert.Equal(closes ? ["closed"] : [], rig.Log);

        // In the right-button case the first of these taps closes the panel and the second adds
        // nothing; in the left-button case it is closed already and both add nothing. Either way
        // the log ends with exactly one "closed".
        rig.TapCorner();
        rig.TapCorner();
        Assert.Single(rig.Log, e => e == "closed");
    }

    [Fact]
    public void With_a_target_only_that_buttons_click_closes_it_and_then_the_button_lets_go()
    {
        using var rig = new Rig();
        rig.Open(rig.Button);
        rig.TapCorner();
        rig.Host.Step(3);
        Assert.True(rig.Panel.IsTutorialActive);
        Assert.Empty(rig.Log);

        rig.TapButton();
        Assert.False(rig.Panel.IsTutorialActive);
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        Assert.Equal(["button", "closed"], rig.Log);
        Assert.Null(rig.Panel.TargetButton);

        // The button works on as before, without the tutorial's listener.
        rig.TapButton();
        Assert.Equal(["button", "closed", "button"], rig.Log);
        // The one listener left is the rig's own, so closing removed what the tutorial had added.
        Assert.Equal(1, rig.Button.ListenerCount);
    }

    [Fact]
    public void Opened_again_with_another_target_the_first_button_no_longer_closes_it()
    {
        using var rig = new Rig();
        var other = ScreenKit.CreateButton(rig.Button.GameObject.Parent!, "Other", Lagoon.Game.Art.UiArt.ButtonBlue, "Other", new Vector2(200, 120));
        ((RectTransform)other.Transform).AnchoredPosition = new Vector2(0, 500);
        rig.Open(rig.Button);
        rig.Open(other);
        rig.TapButton();
        Assert.True(rig.Panel.IsTutorialActive);
        rig.Host.Tap(other.GameObject);
        Assert.False(rig.Panel.IsTutorialActive);
        Assert.Equal(["button", "closed"], rig.Log);
    }

    [Fact]
    public void The_press_that_opens_it_does_not_close_it()
    {
        using var rig = new Rig();
        // Opened from a pointer-down handler: the same frame's press belongs to the opening.
        var opener = new OpenOnPress(rig);
        // The system opens the panel while the tap's press is being handled, so the panel becomes
        // active in a frame that already holds a press.
        rig.Host.World.AddSystem(opener);
        rig.TapCorner();
        Assert.True(rig.Panel.IsTutorialActive);
        Assert.Empty(rig.Log);
        rig.Host.World.RemoveSystem(opener);
        rig.TapCorner();
        Assert.Equal(["closed"], rig.Log);
    }

    /// <summary>
    /// Opens the panel from inside the input phase on the first press it sees; done is set before
    /// opening, so no later run can open it again.
    /// </summary>
    sealed class OpenOnPress(Rig rig) : IFrameSystem
    {
        bool done;

        public void Run(FramePhase phase)
        {
            if (phase != FramePhase.Input || done || !World.Current.Input.WasPressed()) return;
            done = true;
            rig.Open(null);
        }
    }
}
