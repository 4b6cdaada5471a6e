/*
 * Builds the widgets of the front-end scenes in layers: Node makes a placed rectangle under a
 * parent, Box adds a coloured image to it, and the frames and controls are put together from boxes
 * and labels. Coordinates count from the parent's lower-left corner, so a child moves with its
 * parent. Callers get the object or component back and connect it themselves; no state is kept
 * here apart from the shared colours. Some children, such as Caption and HeaderBand, are looked up
 * by name elsewhere, so those names must stay.
 */
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The front end's widgets and colours: dark olive panels edged in brass, khaki captions, stencilled
/// capitals. Positions are layout units of a 1280 × 720 canvas, lower-left corners, y up.
/// </summary>
internal static class FrontendUi
{
    public static readonly Color Panel = new(0.11f, 0.12f, 0.08f, 0.84f);
    public static readonly Color PanelDeep = new(0.07f, 0.08f, 0.05f, 0.92f);
    public static readonly Color Header = new(0.42f, 0.4f, 0.26f, 0.96f);
    public static readonly Color Brass = new(0.84f, 0.67f, 0.3f);
    public static readonly Color Khaki = new(0.9f, 0.85f, 0.68f);
    public static readonly Color Dim = new(0.66f, 0.63f, 0.5f);
    public static readonly Color ButtonFace = new(0.27f, 0.3f, 0.18f, 0.95f);
    public static readonly Color ButtonAccent = new(0.5f, 0.42f, 0.18f, 0.97f);
    public static readonly Color ButtonDanger = new(0.45f, 0.17f, 0.12f, 0.95f);
    public static readonly Color Field = new(0.05f, 0.06f, 0.04f, 0.9f);

    public static GameObject Canvas(World world, string name)
    {
        var go = new GameObject(world, name);
        go.AddComponent<Canvas>().sortingOrder = 5;
        return go;
    }

    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        // Anchor and pivot are both zero, the lower-left corner, which is what makes x and y plain
        // offsets from the parent's corner.
        go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return go;
    }

    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h, Color color, bool takesPointer = false)
    {
        var go = Node(parent, name, x, y, w, h);
        var image = go.AddComponent<Image>();
        image.color = color;
        // Off by default, so that decoration lets clicks through to the control or panel behind
        // it.
        image.raycastTarget = takesPointer;
        return go;
    }

    /// <summary>A panel with a brass rule along its top and an optional header band with a title.</summary>
    public static GameObject Frame(GameObject parent, string name, float x, float y, float w, float h, string? title = null)
    {
        var go = Box(parent, name, x, y, w, h, Panel, takesPointer: true);
        // For a height of 480 the rule takes 477 to 480 and the header band 433 to 477, so the
        // content of a titled frame has to stay below h - 47.
        Box(go, "Rule", 0, h - 3, w, 3, Brass);
        Box(go, "Foot", 0, 0, w, 2, new Color(0.84f, 0.67f, 0.3f, 0.45f));
        if (title != null)
        {
            Box(go, "HeaderBand", 0, h - 47, w, 44, Header);
            Label(go, "Title", 20, h - 45, w - 40, 40, title, 24, Khaki, TextAnchor.MiddleLeft, bold: true);
        }
        return go;
    }

    public static Text Label(GameObject parent, string name, float x, float y, float w, float h, string text, int size,
        Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var go = Node(parent, name, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        // Captions lie over buttons and fields, so they leave the pointer to the image underneath.
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(GameObject parent, string name, float x, float y, float w, float h, string caption,
        Action? click = null, Color? face = null, int size = 20)
    {
        // A Color cannot be a compile-time default argument, so null stands for the usual face.
        var go = Box(parent, name, x, y, w, h, face ?? ButtonFace, takesPointer: true);
        Box(go, "Edge", 0, 0, 4, h, Brass);
        Label(go, "Caption", 16, 0, w - 24, h, caption, size, Khaki, TextAnchor.MiddleLeft, bold: true);
        var button = go.AddComponent<Button>();
        button.targetGraphic = go.GetComponent<Image>();
        // Values above 1 make sense as factors on the face colour, not as colours: they brighten
        // it under the pointer, while the pressed values darken it.
        button.highlightedColor = new Color(1.25f, 1.2f, 1.05f);
        button.pressedColor = new Color(0.75f, 0.72f, 0.6f);
        button.disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.55f);
        // Without a click action the button has no listener yet; the weapon rows in MenuLayout add
        // theirs afterwards, once their component exists.
        if (click != null) button.onClick.AddListener(() => click());
        return button;
    }

    public static Dropdown Dropdown(GameObject parent, string name, float x, float y, float w, float h, params string[] items)
    {
        var go = Box(parent, name, x, y, w, h, Field, takesPointer: true);
        var dd = go.AddComponent<Dropdown>();
        dd.targetGraphic = go.GetComponent<Image>();
        dd.captionText = Label(go, "Caption", 12, 0, w - 40, h, "", 18, Khaki);
        Label(go, "Arrow", w - 30, 0, 24, h, "v", 16, Brass, TextAnchor.MiddleCenter, bold: true);
        dd.itemFontSize = 18;
        dd.itemHeight = h;
        dd.listColor = PanelDeep;
        dd.itemColor = new Color(0.2f, 0.22f, 0.14f);
        dd.itemTextColor = Khaki;
        dd.disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        dd.AddOptions(items);
        return dd;
    }

    public static Slider Slider(GameObject parent, string name, float x, float y, float w, float min, float max)
    {
        var back = Box(parent, name, x, y, w, 18, Field, takesPointer: true);
        // The fill starts with no width and the handle at the left end; the slider is given both
        // rectangles below. Neither takes the pointer, so drags land on the track.
        var fill = Box(back, "Fill", 0, 0, 0, 18, new Color(0.6f, 0.5f, 0.24f, 0.95f));
        // At 28 high on a track of 18, it starts at -5 to stand out by 5 above and below.
        var handle = Box(back, "Handle", 0, -5, 14, 28, Khaki);
        handle.GetComponent<Image>()!.sprite = "knob";
        var slider = back.AddComponent<Slider>();
        slider.targetGraphic = back.GetComponent<Image>();
        slider.fillRect = fill.GetComponent<UIRect>();
        slider.handleRect = handle.GetComponent<UIRect>();
        slider.minValue = min;
        slider.maxValue = max;
        return slider;
    }

    public static InputField InputField(GameObject parent, string name, float x, float y, float w, float h, string placeholder)
    {
        var go = Box(parent, name, x, y, w, h, Field, takesPointer: true);
        var field = go.AddComponent<InputField>();
        field.targetGraphic = go.GetComponent<Image>();
        field.textComponent = Label(go, "Text", 12, 0, w - 24, h, "", 18, Khaki);
        field.placeholder = Label(go, "Placeholder", 12, 0, w - 24, h, placeholder, 18, Dim);
        field.characterLimit = 24;
        return field;
    }
}
