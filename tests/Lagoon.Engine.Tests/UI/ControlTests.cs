/*
 * Drives sliders, images, toggle groups and UI tweens through a headless test host and checks the
 * values, draw commands and events that result. Each test opens its host before building any UI,
 * because canvases and controls are made through static helpers that are never handed the host.
 * Property changes show up in the draw list only after the host has stepped a frame, so tests step
 * between a change and the check of what was drawn. Input goes in as window positions or target
 * objects.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Slider_follows_presses_and_drags_along_its_track_and_moves_its_fill()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var track = Ui.Image("slider", canvas, 100, 100, 400, 40);
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = Engine.UI.CreateObject<Image>("fill", track.GameObject);
        slider.FillRect = fill.RectTransform;
        // The fill has no size of its own, so the 100 by 40 bounds checked after the tap come from
        // the slider placing it within the track.
        slider.FillRect.SizeDelta = Vector2.Zero;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Step();

        // The track spans x 100 to 500, so a press at 200 is (200 - 100) / 400 = 0.25 of the
        // range, or 25.
        host.Tap(new Vector2(200, 120));
        Assert.Equal(25, slider.Value);
        Ui.Near(new Rect(100, 100, 100, 40), fill.RectTransform.WindowBounds());

        // The press at 300 gives 50, then the drag runs past the track's end at 500. The value is
        // clamped to 100, and listeners hear 100 once although the pointer keeps moving.
        host.Drag(new Vector2(300, 120), new Vector2(900, 120), steps: 3);
        Assert.Equal(100, slider.Value);
        Assert.Equal([25, 50, 100], values);

        slider.Direction = SliderDirection.RightToLeft;
        // Measured from the right edge now: (500 - 400) / 400 = 0.25, so 25 again.
        host.Tap(new Vector2(400, 120));
        Assert.Equal(25, slider.Value);
    }

    /// <summary>
    /// The sprite covers its whole 64 by 32 texture, so an uncut image spans texture coordinates 0
    /// to 1 and its aspect is 2:1. The border defaults to zero on all sides.
    /// </summary>
    static Sprite MakeSprite(TestHost host, Vector4 border = default) =>
        new("s", host.World.Textures.Create("t", 64, 32), new Vector4(0, 0, 64, 32), border);

    [Fact]
    public void Image_fills_cut_quads_and_texture_together_and_radial_fills_are_passed_on()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var image = Ui.Image("bar", canvas, 0, 0, 200, 100);
        image.Sprite = MakeSprite(host);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // A quarter of 200 is 50 pixels, and the texture is cut at 0.25 too, so the picture is
        // cropped rather than squeezed.
        image.FillAmount = 0.25f;
        host.Step();
        var q = host.LastDrawList[0];
        Ui.Near(new Rect(0, 0, 50, 100), Ui.Bounds(q));
        Assert.Equal(new Vector4(0, 0, 0.25f, 1), q.Uv);

        // Vertical from the top: the upper part shows, taken from the texture's top rows.
        image.FillMethod = FillMethod.Vertical;
        image.FillOrigin = 1;
        host.Step();
        q = host.LastDrawList[0];
        Ui.Near(new Rect(0, 0, 200, 25), Ui.Bounds(q));
        Assert.Equal(new Vector4(0, 0, 1, 0.25f), q.Uv);

        // For a radial fill the method, amount and origin travel on the command unchanged.
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillAmount = 0.6f;
        host.Step();
        q = host.LastDrawList[0];
        Assert.Equal(RadialFill.Radial360, q.RadialFill);
        Assert.Equal(0.6f, q.FillAmount);
        Assert.Equal(2, q.FillOrigin);

        // An empty fill emits no command at all, not a zero-sized quad.
        image.FillAmount = 0;
        host.Step();
        Assert.Equal(0, host.LastDrawList.Count);
        // NaN must never be readable as an amount. The property is read straight back, so no step
        // is needed.
        image.FillAmount = float.NaN;
        Assert.Equal(0, image.FillAmount);
    }

    [Fact]
    public void Sliced_image_keeps_borders_scaled_with_the_canvas_and_shrinks_them_when_they_do_not_fit()
    {
        using var host = new TestHost(screenSize: new Vector2(621, 1344));
        var canvas = Engine.UI.CreateCanvas("c");
        var image = Engine.UI.CreateObject<Image>("panel", canvas.GameObject);
        image.Sprite = MakeSprite(host, new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        // The canvas scale is 0.5 on this screen, so 400 by 100 units become 200 by 50 pixels and
        // each 10-pixel border is drawn 5 wide.
        image.RectTransform.SizeDelta = new Vector2(400, 100);
        host.Step();
        var c = host.LastDrawList[0];
        Assert.Equal(DrawKind.NineSlice, c.Kind);
        Assert.Equal(new Vector2(200, 50), c.Size);
        Assert.Equal(0.5f, c.BorderScale, 4);

        // 12 wide cannot hold two 10-pixel borders: both shrink to 6.
        image.RectTransform.SizeDelta = new Vector2(12, 100);
        host.Step();
        // The canvas scale times the fit factor: 0.5 * 12 / 20 = 0.3. Two borders of 10 * 0.3 = 3
        // pixels exactly fill the 6-pixel width.
        Assert.Equal(0.5f * 12 / 20, host.LastDrawList[0].BorderScale, 4);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect_at_the_pivot()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var image = Ui.Image("icon", canvas, 0, 0, 200, 200);
        image.Sprite = MakeSprite(host);
        image.PreserveAspect = true;
        host.Step();
        // 2:1 sprite in a square with a top-left pivot: full width, half height, at the top.
        Ui.Near(new Rect(0, 0, 200, 100), Ui.Bounds(host.LastDrawList[0]));
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_the_last_one_on_stays_on()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var group = canvas.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // Toggles are 90 wide at a spacing of 100, so they do not overlap and a tap reaches
            // just one.
            var t = Ui.Image($"t{i}", canvas, i * 100, 0, 90, 90).GameObject.AddComponent<Toggle>();
            t.Graphic = Engine.UI.CreateObject<Image>("check", t.GameObject);
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop shares one variable across its passes. Without this copy every listener
            // would report 3.
            var n = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
        }
        host.Step();

        host.Tap(toggles[0].GameObject);
        host.Tap(toggles[2].GameObject);
        // Tapping the toggle that is already on neither clears it nor raises an event, which is
        // why the recorded changes end at 2:True.
        host.Tap(toggles[2].GameObject);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The one going off hears first, so listeners never see two on at once.
        Assert.Equal(["0:True", "0:False", "2:True"], changes);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);
    }

    [Fact]
    public void Interface_tweens_drive_fades_fills_and_positions_and_die_with_their_object()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var image = Ui.Image("bar", canvas, 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        var group = image.GameObject.AddComponent<CanvasGroup>();
        image.FillTo(1, 1f).SetEase(Ease.Linear);
        group.FadeTo(0.5f, 1f).SetEase(Ease.Linear);
        image.RectTransform.AnchorMoveTo(new Vector2(100, -50), 1f).SetEase(Ease.Linear);
        // Halfway through linear tweens: fill 0 to 1 is at 0.5, alpha 1 to 0.5 is at 0.75, and the
        // position is (50, -25). Anchored y points up and window y down, so the bounds start at
        // (50, 25).
        host.Advance(0.5f);
        Assert.Equal(0.5f, image.FillAmount, 2);
        Assert.Equal(0.75f, group.Alpha, 2);
        Ui.Near(new Rect(50, 25, 100, 100), image.RectTransform.WindowBounds(), 0.5f);
        // All three tweens still have half their time left here. Stepping on shows that they end
        // quietly with the object instead of logging errors.
        GameObject.Destroy(image.GameObject);
        host.Step(40);
        Assert.Empty(host.LogHandler.Errors);
    }
}
