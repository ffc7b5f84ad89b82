/*
 * Checks the order and content of the draw list: how canvases, nested canvases, particles, masks
 * and text effects turn into a sequence of commands. Later commands paint over earlier ones, so
 * most checks compare positions in the list. Where several graphics must be told apart, Mark gives
 * each a colour that encodes its name and NameOf decodes it from the command, which lets a test
 * compare plain lists of names. Hit tests are checked beside the drawing, since both have to agree
 * on what is in front and what is clipped.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Engine.Tests.UI;

public class DrawOrderTests
{
    /// <summary>Images are told apart by their red channel, tenths of the index into the names.</summary>
    static readonly string[] Names = ["d100", "u1", "u1-inline", "u5", "u5-second", "s0", "n-collect", "u5-sibling"];

    /// <summary>
    /// Index 5, "s0", becomes red 0.5. A name must be listed in Names first: a missing one has
    /// index -1 and gives red -0.1, which NameOf cannot turn back.
    /// </summary>
    static Color Mark(string name) => new(Array.IndexOf(Names, name) / 10f, 0, 0);

    /// <summary>
    /// Rounds instead of truncating, because tenths are not exact in floating point and a product
    /// just below a whole number would pick the previous name. Alpha is ignored.
    /// </summary>
    static string NameOf(in DrawCommand c) => Names[(int)MathF.Round(c.Color.R * 10)];

    /// <summary>
    /// Canvases are created in a different order from the one they should paint in, so creation
    /// order alone cannot satisfy the check. All images share the same 10 by 10 corner, which makes
    /// the later hit test at (5, 5) a question of order only.
    /// </summary>
    [Fact]
    public void Canvases_paint_by_layer_then_order_then_hierarchy_with_overrides_lifted_out()
    {
        using var host = Ui.Host();
        var screens = Ui.Canvas("screens", SortingLayers.Screens, 0).GameObject;
        Ui.Image("s0", screens, 0, 0, 10, 10, Mark("s0"));

        var u5 = Ui.Canvas("u5", SortingLayers.UI, 5).GameObject;
        Ui.Image("u5", u5, 0, 0, 10, 10, Mark("u5"));
        Ui.Image("u5-second", u5, 0, 0, 10, 10, Mark("u5-second"));
        // Same layer and order, created later: paints after.
        var sibling = Ui.Canvas("u5b", SortingLayers.UI, 5).GameObject;
        Ui.Image("u5-sibling", sibling, 0, 0, 10, 10, Mark("u5-sibling"));

        var u1 = Ui.Canvas("u1", SortingLayers.UI, 1).GameObject;
        Ui.Image("u1", u1, 0, 0, 10, 10, Mark("u1"));
        // A nested canvas without override paints in place among its parent's children.
        var inline = Engine.UI.CreateObject("inline", u1);
        // Without OverrideSorting the 99 has no effect: the image paints right after u1 and still
        // under the canvases of order 5.
        inline.AddComponent<Canvas>().SortingOrder = 99;
        Ui.Image("u1-inline", inline, 0, 0, 10, 10, Mark("u1-inline"));
        // One with override sorting goes to its own layer: in front of everything here.
        var lifted = Engine.UI.CreateObject("lifted", u1);
        var liftedCanvas = lifted.AddComponent<Canvas>();
        liftedCanvas.OverrideSorting = true;
        liftedCanvas.SortingLayerName = SortingLayers.Collect;
        Ui.Image("n-collect", lifted, 0, 0, 10, 10, Mark("n-collect"));

        // Order 100 on the lowest layer still paints before order 1 on the UI layer, because the
        // layer is compared first.
        var d = Ui.Canvas("d", SortingLayers.Default, 100).GameObject;
        Ui.Image("d100", d, 0, 0, 10, 10, Mark("d100"));
        host.Step();

        var order = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).Select(c => NameOf(c)).ToList();
        Assert.Equal(["d100", "u1", "u1-inline", "u5", "u5-second", "u5-sibling", "s0", "n-collect"], order);

        // Raising an order re-sorts on the next frame; the front-most canvas also wins the hit test.
        d.GetComponent<Canvas>()!.SortingLayerName = SortingLayers.Collect;
        // Order 1 puts it above the lifted canvas, which shares the layer but was given no order.
        d.GetComponent<Canvas>()!.SortingOrder = 1;
        host.Step();
        var last = host.LastDrawList.Commands.ToArray().Last(c => c.Kind == DrawKind.Quad);
        Assert.Equal("d100", NameOf(last));
        Assert.Equal("d100", EventSystem.RaycastAt(new Vector2(5, 5))!.Name);

        // Switching a canvas off hides everything below it, canvases that sort on their own included.
        u1.GetComponent<Canvas>()!.Enabled = false;
        host.Step();
        order = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).Select(c => NameOf(c)).ToList();
        // Three names are gone: u1, its inline child and n-collect, which sits on another layer
        // but is still a descendant of u1. The moved d100 now comes last.
        Assert.Equal(["u5", "u5-second", "u5-sibling", "s0", "d100"], order);
        // Swaps the switches. Only u1-inline stays hidden, since the lifted canvas hangs under u1
        // and not under the inline one.
        inline.GetComponent<Canvas>()!.Enabled = false;
        u1.GetComponent<Canvas>()!.Enabled = true;
        host.Step();
        order = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).Select(c => NameOf(c)).ToList();
        Assert.Equal(["u1", "u5", "u5-second", "u5-sibling", "s0", "n-collect", "d100"], order);
    }

    /// <summary>
    /// The name is checked on assignment, so no frame is stepped. The error has to quote the
    /// rejected name and also mention an existing layer, so that whoever reads it can see a valid
    /// choice.
    /// </summary>
    [Fact]
    public void Unknown_sorting_layer_is_reported_and_falls_back_to_default()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas();
        canvas.SortingLayerName = "Popups";
        Assert.Equal(SortingLayers.Default, canvas.SortingLayerName);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("Popups") && e.Contains("Collect"));
    }

    [Fact]
    public void Masks_wrap_their_children_in_clips_that_nest_by_intersection_and_group_alpha_multiplies()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var outer = Ui.Image("outer", canvas, 100, 100, 400, 400);
        // The mask still clips but paints no quad of its own, so the leaf's is the only one in the
        // list.
        outer.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Positions are relative to the parent, so this box covers 400 to 800 in the window. Cut
        // by the outer 100 to 500, it leaves 400 to 500: a clip at (400, 400) of size 100 by 100.
        var inner = Ui.Box("inner", outer.GameObject, 300, 300, 400, 400).GameObject;
        inner.AddComponent<RectMask>();
        var leaf = Ui.Image("leaf", inner, 0, 0, 50, 50, new Color(1, 1, 1, 0.8f));
        host.Step();

        var kinds = host.LastDrawList.Commands.ToArray().Select(c => c.Kind).ToList();
        Assert.Equal([DrawKind.PushClip, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip, DrawKind.PopClip], kinds);
        Assert.Equal(new Vector4(100, 100, 400, 400), host.LastDrawList[0].Clip);
        Assert.Equal(new Vector4(400, 400, 100, 100), host.LastDrawList[1].Clip);
        // Group alpha times the image's own: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, host.LastDrawList[2].Color.A, 4);

        // The canvas group at zero alpha still blocks presses but draws nothing.
        outer.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        host.Step();
        Assert.DoesNotContain(host.LastDrawList.Commands.ToArray(), c => c.Kind == DrawKind.Quad);
        Assert.Equal("leaf", EventSystem.RaycastAt(new Vector2(410, 410))!.Name);
        // This point is inside the inner box's own rect but beyond the outer mask's edge at 500
        // and the leaf's at 450, so nothing is hit.
        Assert.Null(EventSystem.RaycastAt(new Vector2(560, 410)));
    }

    [Fact]
    public void Interface_particles_sort_by_their_own_layer_and_emit_from_their_rect_in_reference_units()
    {
        // 621 x 1344 is half the reference: a scale of 0.5.
        using var host = new Lagoon.Engine.Testing.TestHost(screenSize: new Vector2(621, 1344));
        var back = Engine.UI.CreateCanvas("back", SortingLayers.UI);
        var front = Engine.UI.CreateCanvas("front", SortingLayers.Screens);
        Engine.UI.CreateObject<Image>("panel", front.GameObject).Color = Mark("s0");
        var spot = (RectTransform)Engine.UI.CreateObject("spot", back.GameObject).Transform;
        spot.AnchoredPosition = new Vector2(200, 0);
        var ps = spot.GameObject.AddComponent<ParticleSystem>();
        ps.RenderSpace = ParticleRenderSpace.Interface;
        // With no steady emission, the single Emit call below accounts for the only particle. Zero
        // speed keeps it where it was born, and the long lifetime keeps it alive through the
        // remaining steps.
        ps.EmissionRate = 0;
        ps.StartSpeed = 0;
        ps.StartSize = 40;
        ps.StartLifetime = 10;
        ps.StartColor = Mark("n-collect");
        ps.SortingLayerName = SortingLayers.Collect;
        host.Step();
        ps.Emit(1);
        host.Step();

        var quads = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
        // The system hangs under the back canvas, yet paints after the front one: its own layer
        // decides, not its parent canvas's.
        Assert.Equal(["s0", "n-collect"], quads.Select(q => NameOf(q)));
        // The rect's centre: 200 units right of the window's centre, at half scale; 40 units are 20 pixels.
        var spark = Ui.Bounds(quads[1]);
        Assert.Equal(new Vector2(310.5f + 100, 672), spark.Center);
        Assert.Equal(20, spark.Width, 3);

        // Back on the lowest layer, it draws under the front canvas.
        ps.SortingLayerName = SortingLayers.Default;
        host.Step();
        quads = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
        Assert.Equal(["n-collect", "s0"], quads.Select(q => NameOf(q)));
    }

    /// <summary>
    /// Effects add extra text commands ahead of the label's own, so in the list the copy is at
    /// index 0 and the label at index 1.
    /// </summary>
    [Fact]
    public void Shadows_and_outlines_draw_shifted_copies_behind_the_graphic()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var label = Ui.Box("label", canvas, 100, 100, 200, 50).GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Content = "hi";
        label.Color = new Color(1, 1, 1, 0.5f);
        var shadow = label.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.8f);
        // Effect distances have y pointing up, so -3 moves the copy 3 pixels down in the window.
        shadow.EffectDistance = new Vector2(2, -3);
        host.Step();
        var texts = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(2, texts.Length);
        // Down (window y grows) and right, in the shadow colour with the label's alpha.
        Assert.Equal(Ui.Bounds(texts[1]).Position + new Vector2(2, 3), Ui.Bounds(texts[0]).Position);
        // The shadow's 0.8 times the label's 0.5 gives 0.4, so a fading label takes its shadow
        // with it.
        Assert.Equal(new Color(0, 0, 0, 0.4f), texts[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), texts[1].Color);

        // The shadow must be gone before the count: 5 is the label plus four outline copies, and a
        // leftover shadow would add to it.
        GameObject.Destroy(shadow);
        host.Step();
        label.GameObject.AddComponent<Outline>();
        host.Step();
        Assert.Equal(5, host.LastDrawList.Commands.ToArray().Count(c => c.Kind == DrawKind.Text));
    }
}
