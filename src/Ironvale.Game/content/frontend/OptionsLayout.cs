using Ironvale.Platform.Input;
using Ironvale.Platform.UI;
using static Brennic.Ironvale.FrontendUi;

namespace Brennic.Ironvale;

/// <summary>
/// The options page, one layout for the menu's options screen and the pause panel of a match:
/// <paramref name="back"/> is where BACK (and SAVE, after saving) goes. Sliders on the left half,
/// switches on the right.
/// </summary>
internal static class OptionsLayout
{
    public const float Width = 794, Height = 480;

    public static GameObject Build(GameObject parent, float x, float y, Action back)
    {
        var panel = Frame(parent, "Options", x, y, Width, Height, "OPTIONS");
        var options = panel.AddComponent<Options>();
        options.closed = back;

        float row = 370;
        Slider SliderRow(string name, string caption, float min, float max, bool percent, string format = "0.00")
        {
            Label(panel, name + "Label", 30, row + 6, 260, 32, caption, 16, Khaki, bold: true);
            var slider = FrontendUi.Slider(panel, name, 30, row - 30, 260, min, max);
            var readout = panel.AddComponent<SliderReadout>();
            readout.slider = slider;
            readout.percent = percent;
            readout.format = format;
            readout.label = Label(panel, name + "Value", 300, row - 38, 80, 30, "", 16, Brass, TextAnchor.MiddleRight, bold: true);
            row -= 70;
            return slider;
        }
        options.volume = SliderRow("Volume", "MASTER VOLUME", 0f, 1f, true);
        options.effectsVolume = SliderRow("EffectsVolume", "EFFECTS VOLUME", 0f, 1f, true);
        options.lookSens = SliderRow("LookSensitivity", "LOOK SENSITIVITY", 0.1f, 2f, false);
        options.fieldOfView = SliderRow("FieldOfView", "FIELD OF VIEW", Options.MinFieldOfView, Options.MaxFieldOfView, false, "0°");
        options.fieldOfView.wholeNumbers = true;

        float toggle = 370;
        Text Switch(string name, string caption, Action click)
        {
            Label(panel, name + "Label", 420, toggle - 8, 200, 40, caption, 16, Khaki, bold: true);
            var button = Button(panel, name, 640, toggle - 6, 120, 36, "", click, null, 16);
            toggle -= 50;
            return button.GetComponentsInChildren<Text>()[0];
        }
        options.invertYText = Switch("InvertY", "INVERT LOOK UP/DOWN", options.BtnInvertY);
        options.fullscreenText = Switch("Fullscreen", "FULLSCREEN", options.BtnFullscreen);
        options.vsyncText = Switch("VSync", "VSYNC", options.BtnVSync);
        options.showFpsText = Switch("ShowFps", "FRAME RATE READOUT", options.BtnShowFps);
        Label(panel, "FrameCapLabel", 420, toggle - 8, 200, 40, "FRAME CAP", 16, Khaki, bold: true);
        options.frameCap = Dropdown(panel, "FrameCap", 640, toggle - 6, 120, 36,
            Options.FrameCaps.Select(c => c == 0 ? "DISPLAY" : c.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        toggle -= 50;
        options.windowSizeText = Switch("WindowSize", "WINDOW SIZE", options.BtnWindowSize);

        options.noteText = "Kept on this device. SAVE applies them at once; F11 also switches fullscreen.";
        options.note = Label(panel, "Note", 30, 84, 734, 30, options.noteText, 15, Dim);
        // The nickname sits in the header band, beside the page's title.
        Label(panel, "NickNameLabel", 330, Height - 45, 120, 40, "NICKNAME", 16, Khaki, TextAnchor.MiddleRight, bold: true);
        options.nickName = InputField(panel, "NickName", 464, Height - 42, 310, 34, "your account's name");
        options.nickName.characterLimit = global::Ironvale.Protocol.ProtocolLimits.MaxNameLength;
        Button(panel, "Back", 24, 24, 180, 52, "BACK", back);
        Button(panel, "Keys", 224, 24, 220, 52, "KEY BINDINGS", options.BtnKeys);
        Button(panel, "Save", 574, 24, 196, 52, "SAVE", options.Save, ButtonAccent, 22);
        options.keysPanel = BuildKeys(panel, options);
        return panel;
    }

    /// <summary>The key-binding section, drawn over the options it belongs to: two columns of actions.</summary>
    private static GameObject BuildKeys(GameObject options, Options page)
    {
        var panel = Frame(options, "KeyBindings", 0, 0, Width, Height, "KEY BINDINGS");
        // Solid, so the options under it do not show through.
        panel.GetComponent<Image>()!.color = new Color(Panel.r * 0.6f, Panel.g * 0.6f, Panel.b * 0.6f, 1f);
        var keys = panel.AddComponent<KeyBindingsPage>();
        page.keys = keys;
        var actions = KeyBindings.Actions;
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            float x = i < perColumn ? 30 : 420;
            float y = 370 - (i % perColumn) * 44;
            Label(panel, action + "Label", x, y, 180, 36, KeyBindings.Caption(action), 16, Khaki, bold: true);
            var bind = Button(panel, "Bind" + action, x + 190, y, 160, 36, "", () => keys.BtnBind(action), null, 16);
            keys.captions.Add(bind.GetComponentsInChildren<Text>()[0]);
        }
        keys.message = Label(panel, "Message", 30, 96, 734, 30, "", 16, Brass, bold: true);
        Label(panel, "Note", 30, 124, 734, 24, "Click an action, then press its key or mouse button. Escape always pauses.", 15, Dim);
        Button(panel, "Defaults", 24, 24, 220, 52, "DEFAULTS", keys.BtnDefaults);
        Button(panel, "Done", 574, 24, 196, 52, "DONE", page.BtnKeysDone, ButtonAccent, 22);
        panel.SetActive(false);
        return panel;
    }
}
