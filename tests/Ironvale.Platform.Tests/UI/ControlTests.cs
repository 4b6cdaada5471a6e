/*
 * Tests the controls that hold a value: slider, dropdown, text field, scroll area and virtual
 * stick. Values are set both from code and through simulated input, since both paths have to
 * respect the same limits. Modes and Field build a ready dropdown and text field, while the other
 * controls are put together inside their tests. Listeners collect the reported changes, so a
 * missing or repeated report shows up in the compared list.
 */
using System.Numerics;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;

namespace Ironvale.Platform.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Values outside the range go to the nearest end, 4.6 rounds to 5 when whole numbers are asked
    /// for, and NaN, which has no nearest end, gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.2f, 4.2f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0.1f, 2f, false, float.NaN, 0.1f)]
    public void A_slider_keeps_its_value_within_its_range(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UIFixture();
        var slider = f.ImageBox("slider", 0, 0, 200, 20).AddComponent<Slider>();
        slider.maxValue = max;
        slider.minValue = min;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(expected, slider.value, 5);
    }

    [Fact]
    public void A_slider_reports_each_change_once_and_follows_the_finger()
    {
        using var f = new UIFixture();
        var slider = f.ImageBox("volume", 100, 100, 200, 20).AddComponent<Slider>();
        // Created with no size, so the rectangle checked at the end comes wholly from the slider.
        var fill = f.Box("fill", 0, 0, 0, 0, slider.gameObject).GetComponent<UIRect>()!;
        slider.fillRect = fill;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        slider.value = 0.5f;
        // Setting the same value again is no change, and SetValueWithoutNotify moves the slider
        // silently, so one report is expected from three calls.
        slider.value = 0.5f;
        slider.SetValueWithoutNotify(0.7f);
        Assert.Equal(new[] { 0.5f }, changes);

        f.Down(1, 150, 110); // a quarter of the way along
        Assert.Equal(0.25f, slider.value, 4);
        // The slider starts at x 100 and is 200 wide, so x 250 gives (250 - 100) / 200 = 0.75, and
        // the fill becomes 0.75 × 200 = 150 wide.
        f.Move(1, 250, 110);
        f.Up(1);
        Assert.Equal(0.75f, slider.value, 4);
        Assert.Equal(new Rect(100, 100, 150, 20), f.ui.GetScreenRect(fill));
    }

    private static Dropdown Modes(UIFixture f)
    {
        var dd = f.ImageBox("ddGameMode", 100, 400, 200, 40).AddComponent<Dropdown>();
        dd.captionText = f.Box("caption", 0, 0, 200, 40, dd.gameObject).AddComponent<Text>();
        // The caption covers the whole dropdown; keeping it out of hit tests leaves the dropdown's
        // own image as the topmost hit.
        dd.captionText.raycastTarget = false;
        dd.AddOptions(new[] { "TDM", "Elimination", "SearchAndDestroy" });
        return dd;
    }

    [Fact]
    public void A_dropdown_keeps_its_index_within_the_options_and_reports_changes()
    {
        using var f = new UIFixture();
        var dd = Modes(f);
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);

        dd.value = 2;
        // With three options 7 is brought back to 2, which is already selected, so nothing is
        // reported. The -1 that follows becomes 0, a real change, hence the list 2, 0.
        dd.value = 7;
        dd.value = -1;

        Assert.Equal(new[] { 2, 0 }, changes);
        Assert.Equal("TDM", dd.captionText!.text);
    }

    [Fact]
    public void Clicking_a_dropdown_opens_its_list_and_clicking_an_entry_selects_it()
    {
        using var f = new UIFixture();
        var dd = Modes(f);
        f.Tap(150, 420);
        Assert.True(dd.isExpanded);
        // Entries hang below the dropdown, 40 units each: the third spans y 280 … 320.
        f.Tap(150, 300);
        // The dropdown's lower edge is at y 400, so the entries span 360 to 400, 320 to 360 and
        // 280 to 320; y 300 falls in the third, index 2.
        Assert.Equal(2, dd.value);
        Assert.Equal("SearchAndDestroy", dd.captionText!.text);
        Assert.False(dd.isExpanded);
        f.Frame();
        Assert.Equal(new[] { "ddGameMode" }, f.Hits(150, 420).Take(1));
        // The closed list must no longer catch touches where its entries were.
        Assert.Empty(f.Hits(150, 300));
    }

    [Fact]
    public void A_press_elsewhere_closes_an_open_dropdown_and_a_disabled_one_does_not_open()
    {
        using var f = new UIFixture();
        var dd = Modes(f);
        f.Tap(150, 420);
        // No element lies at this point, yet the press still closes the list and leaves the
        // selection at 0.
        f.Tap(900, 100);
        Assert.False(dd.isExpanded);
        Assert.Equal(0, dd.value);

        dd.interactable = false;
        f.Tap(150, 420);
        Assert.False(dd.isExpanded);
    }

    /// <summary>
    /// A limit of 0 sets no limit for this field; the hard limit of InputField applies all the
    /// same.
    /// </summary>
    private static InputField Field(UIFixture f, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var field = f.ImageBox("roomName", 100, 100, 300, 40).AddComponent<InputField>();
        field.textComponent = f.Box("text", 0, 0, 300, 40, field.gameObject).AddComponent<Text>();
        field.textComponent.raycastTarget = false;
        field.contentType = type;
        field.characterLimit = limit;
        return field;
    }

    [Fact]
    public void A_field_takes_the_focus_on_a_tap_takes_typing_and_ends_the_edit_on_enter()
    {
        using var f = new UIFixture();
        var field = Field(f);
        field.text = "Room";
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // This text is waiting when the finger lands, before the field has the focus, so it must
        // be dropped and not appended to "Room".
        f.input.AddText("typed before focus");
        f.Tap(200, 120);
        Assert.True(field.isFocused);
        Assert.Equal("Room", field.text);

        f.input.AddText(" 42x");
        f.Frame();
        // Each key state is followed by a frame so that it is seen. Backspace takes the "x" off
        // "Room 42x", and Enter then ends the edit with "Room 42".
        f.input.SetKey(Key.Backspace, true);
        f.Frame();
        f.input.SetKey(Key.Backspace, false);
        f.input.SetKey(Key.Enter, true);
        f.Frame();

        Assert.Equal("Room 42", field.text);
        Assert.Equal("Room 42", field.textComponent!.text);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Room 42" }, ended);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        using var f = new UIFixture();
        var field = Field(f);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        f.Tap(200, 120);
        f.Tap(900, 600);
        Assert.False(field.isFocused);
        Assert.Single(ended);
    }

    /// <summary>
    /// The bell character and the line break are dropped, a minus sign counts only at the front, a
    /// second decimal point is skipped while its digits stay, and the alphanumeric type refuses
    /// spaces and underscores.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab\u0007c\nd", "abcd")]
    [InlineData(InputContentType.Standard, 5, "Sunday game", "Sunda")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "3.1.4", "3.14")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c9", "abc9")]
    public void A_field_keeps_only_what_it_accepts(InputContentType type, int limit, string set, string expected)
    {
        using var f = new UIFixture();
        var field = Field(f, type, limit);
        field.text = set;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void No_field_grows_beyond_its_hard_limit()
    {
        using var f = new UIFixture();
        var field = Field(f);
        // The field was made with limit 0, so the cut can only come from the hard limit.
        field.text = new string('x', 5000);
        Assert.Equal(InputField.MaxLength, field.text.Length);
    }

    [Fact]
    public void A_scroll_area_scrolls_its_resized_content_and_stops_at_the_ends()
    {
        using var f = new UIFixture();
        var view = f.ImageBox("list", 100, 100, 300, 200);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = f.world.CreateObject("listContentHolder");
        content.transform.SetParent(view.transform, false);
        var rect = content.AddComponent<UIRect>();
        // Anchored across the top of the view with the pivot on its upper edge, the content grows
        // downwards, and its anchored Y is the distance scrolled.
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(0, 100);
        scroll.content = rect;

        // Content of 500 in a view of 200 leaves 300 units to scroll; position 1 is the top and 0
        // the bottom.
        rect.height = 500;
        Assert.Equal(1f, scroll.verticalNormalizedPosition);

        f.input.SetPointer(new Vector2(200, 200));
        f.input.AddWheel(new Vector2(0, -2)); // two notches down: 60 units
        f.Frame();
        Assert.Equal(60f, rect.anchoredPosition.Y, 3);

        // At 30 units a notch this asks for 3000 more, but the offset stops at 500 - 200 = 300.
        f.input.AddWheel(new Vector2(0, -100));
        f.Frame();
        Assert.Equal(300f, rect.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        rect.height = 150; // rebuilt shorter than the view: back to the top
        // At 150 the content fits in the view, so no scroll range is left and the old offset of
        // 300 has to fall back to 0.
        f.Frame();
        Assert.Equal(0f, rect.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_stick_follows_the_finger_within_its_range_and_centres_when_let_go()
    {
        using var f = new UIFixture();
        var stick = f.ImageBox("moveJoystick", 100, 100, 200, 200).AddComponent<VirtualJoystick>();
        stick.range = 50;
        stick.handle = f.Box("knob", 0, 0, 40, 40, stick.gameObject).GetComponent<UIRect>();

        f.Down(1, 200, 200);
        // The finger is 25 units right of the stick's centre at (200, 200), and 25 / 50 gives 0.5.
        f.Move(1, 225, 200);
        Assert.Equal(new Vector2(0.5f, 0f), stick.value);
        // Now it is 200 units above the centre, four times the range, so the value stops at length
        // 1 and the knob at 50 units.
        f.Move(1, 200, 400);
        Assert.Equal(new Vector2(0f, 1f), stick.value);
        Assert.Equal(new Vector2(0f, 50f), stick.handle!.anchoredPosition);
        f.Up(1);
        Assert.Equal(Vector2.Zero, stick.value);
    }
}
