/*
 * Checks the arithmetic that turns anchors, pivots, offsets and layout groups into rectangles.
 * LayoutRect gives results in layout units, and GetScreenRect gives them in window pixels after
 * the canvas scale. Y grows upwards from the lower-left corner, so things that hang from the top
 * are worked out by subtracting from the parent's height. The last test checks the order in which
 * elements are drawn.
 */
using System.Numerics;
using Ironvale.Platform.UI;

namespace Ironvale.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio. Between them the blend is
    /// geometric: at 2560 × 720 the ratios are 2 and 1, and 0.5 gives the square root of 2, not
    /// 1.5.
    /// </summary>
    [Theory]
    // window, match → pixels per layout unit for a 1280 × 720 layout
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421354f)]
    public void The_layout_scales_with_the_window(int width, int height, float match, float expected)
    {
        using var f = new UIFixture(width, height);
        f.canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, f.canvas.scaleFactor, 4);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_an_element_in_screen_pixels()
    {
        using var f = new UIFixture(1920, 1080); // 1.5 pixels per unit
        var panel = f.Box("panel", 100, 50, 400, 200);
        // Top-right corner of the panel, 10 units in, 40 × 20, pivot at its own top-right.
        var child = f.world.CreateObject("child");
        child.transform.SetParent(panel.transform, false);
        var r = child.AddComponent<UIRect>();
        // The panel's top-right corner is at (500, 250), so the child's is at (490, 240) and its
        // lower-left at (450, 220). At 1.5 pixels per unit that is (675, 330) with a size of 60 ×
        // 30.
        r.Place(Vector2.One, new Vector2(-10, -10), new Vector2(40, 20), Vector2.One);

        Assert.Equal(new Rect(150, 75, 600, 300), f.ui.GetScreenRect(panel.GetComponent<UIRect>()!));
        Assert.Equal(new Rect((100 + 400 - 10 - 40) * 1.5f, (50 + 200 - 10 - 20) * 1.5f, 60, 30), f.ui.GetScreenRect(r));
    }

    [Fact]
    public void A_stretched_element_follows_its_parent_and_keeps_its_margins()
    {
        using var f = new UIFixture();
        var panel = f.Box("panel", 0, 0, 300, 100);
        var inner = f.world.CreateObject("inner");
        inner.transform.SetParent(panel.transform, false);
        var r = inner.AddComponent<UIRect>();
        r.Stretch(left: 10, bottom: 5, right: 20, top: 15);
        // The margins are taken off the parent's size: 300 - 10 - 20 = 270 wide and 100 - 5 - 15 =
        // 80 high.
        Assert.Equal(new Rect(10, 5, 270, 80), r.LayoutRect());

        panel.GetComponent<UIRect>()!.size = new Vector2(500, 200);
        Assert.Equal(new Rect(10, 5, 470, 180), r.LayoutRect());
    }

    [Fact]
    public void Setting_a_height_keeps_the_width_and_the_pivot()
    {
        using var f = new UIFixture();
        var content = f.world.CreateObject("content");
        content.transform.SetParent(f.canvas.transform, false);
        var r = content.AddComponent<UIRect>();
        // Stretched across the top of the canvas, hanging down from it.
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0.5f, 1);
        // With anchors at both sides, a width delta of 0 means as wide as the canvas, while the
        // height is absolute because both anchors share the same Y.
        r.sizeDelta = new Vector2(0, 100);

        r.height = 220;

        // The pivot holds the upper edge at 720, so the lower edge moves down to 500.
        Assert.Equal(new Rect(0, 720 - 220, 1280, 220), r.LayoutRect());
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_from_the_top()
    {
        using var f = new UIFixture();
        var list = f.Box("list", 0, 0, 200, 500);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.paddingTop = 5;
        var a = f.Box("a", 0, 0, 50, 40, list);
        var hidden = f.Box("hidden", 0, 0, 50, 40, list);
        hidden.SetActive(false);
        var b = f.Box("b", 0, 0, 50, 30, list);

        // Called for its side effect: the group places its children on the way to the draw order,
        // and the returned list is not needed.
        f.ui.DrawOrder();

        Assert.Equal(new Rect(0, 500 - 5 - 40, 200, 40), a.GetComponent<UIRect>()!.LayoutRect());
        // The hidden child takes up neither height nor spacing, so b starts one gap of 10 below a.
        // Both children are widened from 50 to the list's 200 but keep their own heights.
        Assert.Equal(new Rect(0, 500 - 5 - 40 - 10 - 30, 200, 30), b.GetComponent<UIRect>()!.LayoutRect());
    }

    [Fact]
    public void Draw_order_is_depth_first_with_parents_before_children_and_canvases_by_sorting_order()
    {
        using var f = new UIFixture();
        // Created before the panel and its children, yet expected last, so the sorting order has
        // to decide and not the order of creation.
        var top = f.world.CreateObject("Overlay").AddComponent<Canvas>();
        top.sortingOrder = 5;
        var panel = f.ImageBox("panel", 0, 0, 100, 100);
        f.ImageBox("first", 0, 0, 10, 10, panel);
        f.ImageBox("second", 0, 0, 10, 10, panel);
        f.ImageBox("sibling", 0, 0, 10, 10);
        f.ImageBox("on top", 0, 0, 10, 10, top.gameObject);

        var names = f.ui.DrawOrder().Select(d => d.element.name).ToList();

        Assert.Equal(new[] { "Canvas", "panel", "first", "second", "sibling", "Overlay", "on top" }, names);
    }
}
