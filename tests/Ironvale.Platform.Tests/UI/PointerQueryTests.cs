/*
 * Asks which elements lie under a screen point and checks both the names and their order, topmost
 * first. Each test lays out overlapping boxes and calls the fixture's Hits, which needs no touch
 * and runs no frame. Apart from overlap, the cases cover what takes an element out of the result:
 * its flags, its visibility, a mask or the layout scale.
 */
using System.Numerics;
using Ironvale.Platform.UI;

namespace Ironvale.Platform.Tests.UI;

public class PointerQueryTests
{
    [Fact]
    public void A_button_over_a_panel_is_reported_first_then_the_panel()
    {
        using var f = new UIFixture();
        var panel = f.ImageBox("look panel", 640, 0, 640, 720);
        f.ButtonBox("reload", 360, 100, 100, 100, panel); // (1000, 100) on screen

        Assert.Equal(new[] { "reload", "look panel" }, f.Hits(1050, 150));
        Assert.Equal(new[] { "look panel" }, f.Hits(900, 150));
        // Left of the panel, which starts at x 640, there is only the canvas, and that is not
        // reported as a hit.
        Assert.Empty(f.Hits(100, 150));
    }

    [Fact]
    public void Elements_that_are_not_raycast_targets_do_not_block_the_panel_below()
    {
        using var f = new UIFixture();
        f.ImageBox("move panel", 0, 0, 640, 720);
        var joystick = f.ImageBox("joystick graphic", 100, 100, 200, 200);
        joystick.GetComponent<Image>()!.raycastTarget = false;
        var label = f.Box("hint", 100, 100, 200, 50).AddComponent<Text>();
        // The point (150, 120) lies inside both the joystick and the hint, so only their cleared
        // flags let the panel stand alone.
        label.raycastTarget = false;

        Assert.Equal(new[] { "move panel" }, f.Hits(150, 120));
    }

    [Fact]
    public void Hidden_elements_disabled_graphics_and_bare_rectangles_are_not_hit()
    {
        using var f = new UIFixture();
        f.ImageBox("panel", 0, 0, 500, 500);
        var hidden = f.ImageBox("hidden", 0, 0, 100, 100);
        hidden.SetActive(false);
        var off = f.ImageBox("disabled image", 0, 0, 100, 100);
        off.GetComponent<Image>()!.enabled = false;
        // A rectangle without an image or text has nothing to hit, although it covers the point
        // and comes last.
        f.Box("no graphic", 0, 0, 100, 100);

        Assert.Equal(new[] { "panel" }, f.Hits(50, 50));
    }

    [Fact]
    public void A_higher_canvas_is_hit_before_a_lower_one_and_later_siblings_before_earlier()
    {
        using var f = new UIFixture();
        var overlay = f.world.CreateObject("overlay canvas").AddComponent<Canvas>();
        overlay.sortingOrder = 1;
        f.ImageBox("a", 0, 0, 100, 100);
        f.ImageBox("b", 50, 50, 100, 100);
        f.ImageBox("dialog", 0, 0, 200, 200, overlay.gameObject);

        // All three boxes contain (75, 75); b comes before a because it was added later under the
        // same canvas.
        Assert.Equal(new[] { "dialog", "b", "a" }, f.Hits(75, 75));
    }

    [Fact]
    public void A_mask_hides_the_part_of_its_content_outside_it()
    {
        using var f = new UIFixture();
        var view = f.ImageBox("viewport", 0, 0, 100, 100);
        view.AddComponent<RectMask>();
        f.ImageBox("row", 0, 80, 100, 60, view);

        Assert.Equal(new[] { "row", "viewport" }, f.Hits(50, 90));
        // The row reaches from y 80 to 140 but the mask ends at 100, so y 120 is inside the row's
        // rectangle and still misses.
        Assert.Empty(f.Hits(50, 120));
    }

    [Fact]
    public void The_query_uses_screen_pixels_of_a_scaled_layout()
    {
        using var f = new UIFixture(2560, 1440); // 2 pixels per unit
        f.ImageBox("button", 100, 100, 50, 50);

        Assert.Equal(new[] { "button" }, f.Hits(250, 250));
        // The button covers pixels 200 to 300, so (120, 120) would hit only if layout units were
        // mistaken for pixels.
        Assert.Empty(f.Hits(120, 120));
    }
}
