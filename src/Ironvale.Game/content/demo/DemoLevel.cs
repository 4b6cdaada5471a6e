/*
 * Builds a playable scene in code: the demo village, a walking camera and a canvas of sample
 * interface elements. Register ties Build to the scene name; Build makes the village first,
 * because it then looks up the village's camera and adds the walker and the frame rate display to
 * it. The helpers below create the elements and hook their parts together. The walker is the link
 * between scene and interface: it is handed the status text, the round dial with its label and the
 * stick. The look sensitivity is kept in the world's settings, while score, ammunition and health
 * are fixed sample values.
 */
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The demo village as a playable stand-in level: the street with a walking camera and a HUD-like panel
/// of every kind of UI element (texts, filled bars, a round timer, buttons in their states, a slider, a
/// dropdown, a text field, a masked scrolling list, the stick and the crosshair), until the real level
/// scenes exist. Quick play accepts it as a level.
/// </summary>
public static class DemoLevel
{
    public const string SceneName = "DemoLevel";

    /// <summary>
    /// Passes Build itself as the builder for this name, so Build must keep taking just a world.
    /// </summary>
    public static void Register(GameContent content) => content.RegisterScene(SceneName, Build);

    public static void Build(World world)
    {
        DemoScene.Build(world);
        // The exclamation mark only quiets the compiler. If the village had no object of this
        // name, the next line would throw on null.
        var camera = world.Find("Main Camera")!;
        var drift = camera.GetComponent<DemoCameraDrift>();
        // While enabled, the drift sets the camera's rotation anew in each Update from the one it
        // started with, which would undo any turn made by something else.
        if (drift != null) drift.enabled = false;
        var walker = camera.AddComponent<DemoWalker>();
        var fps = camera.AddComponent<FPSDisplay>();
        fps.cam = camera.GetComponent<Camera>();

        var canvasObject = new GameObject(world, "HUD");
        var canvas = canvasObject.AddComponent<Canvas>();
        // The positions and sizes below are laid out for a canvas of 1280 by 720.
        canvas.referenceResolution = new Vector2(1280, 720);
        var root = canvasObject.transform;
        var ink = new Color(0.95f, 0.92f, 0.84f);
        var panelColour = new Color(0.09f, 0.08f, 0.06f, 0.72f);
        var khaki = new Color(0.42f, 0.45f, 0.3f);

        // Top left: what this is and where we are.
        var panel = Box(root, "Panel", new Vector2(0, 1), new Vector2(16, -34), new Vector2(330, 250), panelColour);
        Label(panel, "Title", "IRONVALE", 30, ink, TextAnchor.UpperLeft, new Vector2(14, -10), new Vector2(300, 36), bold: true);
        var status = Label(panel, "Status", "Offline", 15, new Color(0.85f, 0.8f, 0.6f), TextAnchor.UpperLeft, new Vector2(14, -48), new Vector2(300, 40));
        // The walker gets the label object itself, so it can change the text later. The same goes
        // for the timer and the stick further down.
        walker.status = status;
        Label(panel, "SensLabel", "Look sensitivity", 14, ink, TextAnchor.MiddleLeft, new Vector2(14, -96), new Vector2(140, 24));
        var slider = BuildSlider(panel, new Vector2(160, -100), new Vector2(150, 16), khaki);
        // The stored value goes in before the listener is added, so opening the level does not
        // write the setting back. It is 0.7 when nothing is stored. BuildSlider has already set
        // the range by then.
        slider.value = world.Settings.GetFloat("LookSensitivity", 0.7f);
        slider.onValueChanged.AddListener(v => world.Settings.SetFloat("LookSensitivity", v));
        Label(panel, "WeaponLabel", "Primary weapon", 14, ink, TextAnchor.MiddleLeft, new Vector2(14, -130), new Vector2(140, 24));
        BuildDropdown(panel, new Vector2(160, -128), new Vector2(150, 28), ["M1 Garand", "Thompson", "Kar98k", "MP40"]);
        Label(panel, "NameLabel", "Call sign", 14, ink, TextAnchor.MiddleLeft, new Vector2(14, -166), new Vector2(140, 24));
        BuildField(panel, new Vector2(160, -164), new Vector2(150, 28), "Baker-2");
        Label(panel, "Hint", "Click the street to look around (W A S D, mouse).\nEscape frees the mouse.", 12,
            new Color(0.75f, 0.72f, 0.64f), TextAnchor.UpperLeft, new Vector2(14, -204), new Vector2(310, 40));

        // Top right: the round timer and the score.
        var clock = Box(root, "Clock", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(190, 64), panelColour);
        var dialBack = Box(clock.transform, "DialBack", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(46, 46), new Color(1, 1, 1, 0.15f), new Vector2(0, 0.5f));
        dialBack.sprite = "circle";
        // Lies exactly over the pale disc, with the same anchor, offset, size and pivot, so the
        // disc shows through wherever the dial is not filled.
        var dial = Box(clock.transform, "Dial", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(46, 46), new Color(0.86f, 0.66f, 0.28f), new Vector2(0, 0.5f));
        dial.type = ImageType.Filled;
        dial.fillMethod = FillMethod.Radial360;
        walker.timer = dial;
        walker.timerText = Label(clock, "Time", "5:00", 26, ink, TextAnchor.MiddleLeft, new Vector2(66, -6), new Vector2(120, 30), bold: true);
        Label(clock, "Score", "ALLIES 0 : 0 AXIS", 12, new Color(0.8f, 0.78f, 0.7f), TextAnchor.MiddleLeft, new Vector2(66, -36), new Vector2(120, 20));

        // Right: the kill feed, a list longer than its masked window.
        var feed = Box(root, "Feed", new Vector2(1, 0.5f), new Vector2(-16, 60), new Vector2(250, 110), panelColour, new Vector2(1, 0.5f));
        // The mask and the scroll area sit on the same object: its 250 by 110 box is the window,
        // and the lines move behind it as children.
        feed.gameObject.AddComponent<RectMask>();
        var scroll = feed.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject(world, "Lines");
        content.transform.SetParent(feed.transform, false);
        var contentRect = content.AddComponent<UIRect>();
        // Nine rows of 22 plus 8 of margin make 206, so 96 of the list lies outside the window.
        // The 9 is the number of names below and has to change with them.
        contentRect.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(250, 9 * 22 + 8), new Vector2(0, 1));
        scroll.content = contentRect;
        string[] names = ["Sgt. Hale", "Pvt. Dorn", "Cpl. Ames", "Lt. Brandt", "Pvt. Voss", "Sgt. Kurz", "Pvt. Lowe", "Cpl. Reid", "Pvt. Marsh"];
        // Each line pairs a name with the one four places on, wrapping round at the end: row 0
        // with 4, row 5 with 0. With nine names nobody is paired with himself. Colours alternate
        // by row.
        for (int i = 0; i < names.Length; i++)
            Label(content.transform, "Line", $"{names[i]}  \u2192  {names[(i + 4) % names.Length]}", 14,
                i % 2 == 0 ? new Color(0.6f, 0.78f, 1f) : new Color(1f, 0.62f, 0.55f), TextAnchor.MiddleLeft, new Vector2(10, -6 - i * 22), new Vector2(236, 22));

        // Bottom centre: health and ammunition.
        var bar = Box(root, "Health", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(320, 22), new Color(0.1f, 0.09f, 0.07f, 0.8f), new Vector2(0.5f, 0));
        var fill = Box(bar.transform, "Fill", new Vector2(0, 0), Vector2.Zero, new Vector2(320, 22), new Color(0.55f, 0.7f, 0.32f), Vector2.Zero);
        fill.type = ImageType.Filled;
        // Matches the fixed text HEALTH 80 below; nothing here ties the two together, so change
        // both.
        fill.fillAmount = 0.8f;
        fill.raycastTarget = false;
        Label(bar.transform, "HP", "HEALTH 80", 14, ink, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(320, 22), bold: true, anchor: new Vector2(0.5f, 0.5f));
        Label(root, "Ammo", "8 / 120", 24, ink, TextAnchor.LowerRight, new Vector2(-230, 22), new Vector2(120, 32), bold: true, anchor: new Vector2(1, 0));

        // Bottom left: the stick.
        var stickBase = Box(root, "Joystick", Vector2.Zero, new Vector2(60, 40), new Vector2(170, 170), new Color(1, 1, 1, 0.16f), Vector2.Zero);
        stickBase.sprite = "circle";
        var knob = Box(stickBase.transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), new Color(1, 1, 1, 0.45f));
        knob.sprite = "knob";
        // The knob lies on top of the base but takes no pointer hits, so a press on it is left to
        // the base, which carries the joystick.
        knob.raycastTarget = false;
        var stick = stickBase.gameObject.AddComponent<VirtualJoystick>();
        stick.handle = knob.GetComponent<UIRect>();
        stick.range = 55f;
        walker.stick = stick;

        // Bottom right: the buttons, one of them not available.
        RoundButton(root, "Fire", "FIRE", new Vector2(-85, 80), 110, new Color(0.72f, 0.2f, 0.16f, 0.85f), true);
        RoundButton(root, "Aim", "AIM", new Vector2(-210, 130), 70, new Color(0.3f, 0.32f, 0.24f, 0.85f), true);
        RoundButton(root, "Reload", "R", new Vector2(-80, 205), 60, new Color(0.3f, 0.32f, 0.24f, 0.85f), true);
        RoundButton(root, "Grenade", "G", new Vector2(-170, 230), 52, new Color(0.3f, 0.32f, 0.24f, 0.85f), false);

        // Centre: the crosshair, which never takes a finger.
        foreach (var (pos, size) in new[] { (new Vector2(-14, 0), new Vector2(12, 2)), (new Vector2(14, 0), new Vector2(12, 2)), (new Vector2(0, -14), new Vector2(2, 12)), (new Vector2(0, 14), new Vector2(2, 12)) })
            Box(root, "Crosshair", new Vector2(0.5f, 0.5f), pos, size, new Color(1, 1, 1, 0.85f)).raycastTarget = false;
    }

    /// <summary>
    /// Makes a coloured rectangle in the parent's world. The anchor is a fraction of the parent,
    /// (0, 0) at bottom left and (1, 1) at top right, and the position is an offset from there. A
    /// pivot left out is passed on as null for Place to settle.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, Vector2? pivot = null)
    {
        var go = new GameObject(parent.gameObject.world, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Place(anchor, position, size, pivot);
        var image = go.AddComponent<Image>();
        image.color = colour;
        return image;
    }

    private static Image Box(Image parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, Vector2? pivot = null)
        => Box(parent.transform, name, anchor, position, size, colour, pivot);

    /// <summary>
    /// The anchor serves as the pivot too, so the position runs from a corner of the parent to the
    /// same corner of the text box. By default that is the top left, where a negative y goes down.
    /// The ammunition label uses (1, 0), so its lower right corner sits 230 left of and 22 above
    /// the screen corner.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, int size, Color colour, TextAnchor alignment, Vector2 position, Vector2 box,
        bool bold = false, Vector2? anchor = null)
    {
        var go = new GameObject(parent.gameObject.world, name);
        go.transform.SetParent(parent, false);
        var a = anchor ?? new Vector2(0, 1);
        go.AddComponent<UIRect>().Place(a, position, box, a);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = alignment;
        t.bold = bold;
        // Text takes no pointer hits, so a caption does not block the button, dropdown or field it
        // lies on.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Has no anchor parameter, so labels made this way hang from the top left. For another anchor,
    /// pass the image's transform to the overload above.
    /// </summary>
    private static Text Label(Image parent, string name, string text, int size, Color colour, TextAnchor alignment, Vector2 position, Vector2 box, bool bold = false)
        => Label(parent.transform, name, text, size, colour, alignment, position, box, bold);

    private static Slider BuildSlider(Image parent, Vector2 position, Vector2 size, Color colour)
    {
        var back = Box(parent, "Slider", new Vector2(0, 1), position, size, new Color(1, 1, 1, 0.18f), new Vector2(0, 1));
        var fill = Box(back, "Fill", Vector2.Zero, Vector2.Zero, size, colour, Vector2.Zero);
        fill.raycastTarget = false;
        var handle = Box(back, "Handle", Vector2.Zero, Vector2.Zero, new Vector2(14, 22), new Color(0.95f, 0.92f, 0.84f));
        handle.sprite = "knob";
        handle.raycastTarget = false;
        // The slider sits on the background bar; fill and handle have their pointer hits turned
        // off, so the bar is the part that receives the drag.
        var slider = back.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<UIRect>();
        slider.handleRect = handle.GetComponent<UIRect>();
        handle.GetComponent<UIRect>()!.sizeDelta = new Vector2(14, 22);
        // The lower end is above zero, so the look sensitivity cannot be dragged down to nothing.
        // The range is set here, before the caller puts a value in.
        slider.minValue = 0.1f;
        slider.maxValue = 2f;
        return slider;
    }

    /// <summary>
    /// The caption starts out empty and is linked before the options are added. Nothing is
    /// returned, so the caller has no handle on the choice.
    /// </summary>
    private static void BuildDropdown(Image parent, Vector2 position, Vector2 size, string[] options)
    {
        var box = Box(parent, "Dropdown", new Vector2(0, 1), position, size, new Color(0.25f, 0.25f, 0.2f), new Vector2(0, 1));
        var caption = Label(box.transform, "Caption", "", 14, new Color(0.95f, 0.92f, 0.84f), TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(size.X - 30, size.Y));
        Label(box.transform, "Arrow", "\u25BE", 14, new Color(0.95f, 0.92f, 0.84f), TextAnchor.MiddleRight, new Vector2(-8, 0), new Vector2(20, size.Y), anchor: new Vector2(1, 1));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.AddOptions(options);
    }

    /// <summary>
    /// The label shows what is typed and starts out empty. It is linked, and the limit of 16
    /// characters set, before the first text goes in. The label is 16 narrower than the field,
    /// which leaves 8 free at each end.
    /// </summary>
    private static void BuildField(Image parent, Vector2 position, Vector2 size, string text)
    {
        var box = Box(parent, "Field", new Vector2(0, 1), position, size, new Color(0.05f, 0.05f, 0.04f, 0.8f), new Vector2(0, 1));
        var label = Label(box.transform, "Text", "", 14, new Color(0.95f, 0.92f, 0.84f), TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(size.X - 16, size.Y));
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.characterLimit = 16;
        field.text = text;
    }

    /// <summary>
    /// The position is measured from the lower right corner of the screen to the button's centre.
    /// FIRE at (-85, 80) with size 110 thus ends 30 from the right edge and 25 from the bottom.
    /// </summary>
    private static void RoundButton(Transform root, string name, string caption, Vector2 position, float size, Color colour, bool interactable)
    {
        var image = Box(root, name, new Vector2(1, 0), position, new Vector2(size, size), colour, new Vector2(0.5f, 0.5f));
        image.sprite = "circle";
        var button = image.gameObject.AddComponent<Button>();
        button.interactable = interactable;
        // The letters scale with the button: size 110 gives a font size of 26, size 52 gives 12.
        Label(image.transform, "Caption", caption, (int)(size / 4.2f), new Color(0.97f, 0.95f, 0.9f), TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(size, size),
            bold: true, anchor: new Vector2(0.5f, 0.5f));
    }
}
