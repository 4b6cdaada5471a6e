using Ironvale.Platform.UI;
using static Brennic.Ironvale.FrontendUi;

namespace Brennic.Ironvale;

/// <summary>
/// The options page, one layout for the menu's options screen and the pause panel of a match:
/// <paramref name="back"/> is where BACK (and SAVE, after saving) goes.
/// </summary>
internal static class OptionsLayout
{
    public const float Width = 794, Height = 480;

    public static GameObject Build(GameObject parent, float x, float y, Action back)
    {
        var panel = Frame(parent, "Options", x, y, Width, Height, "OPTIONS");
        var options = panel.AddComponent<Options>();
        options.closed = back;
        Label(panel, "VolumeLabel", 40, 340, 240, 40, "MASTER VOLUME", 18, Khaki, bold: true);
        options.volume = FrontendUi.Slider(panel, "Volume", 300, 351, 360, 0f, 1f);
        var v = panel.AddComponent<SliderReadout>();
        v.slider = options.volume;
        v.percent = true;
        v.label = Label(panel, "VolumeValue", 676, 340, 90, 40, "", 18, Brass, TextAnchor.MiddleRight, bold: true);

        Label(panel, "LookLabel", 40, 260, 240, 40, "LOOK SENSITIVITY", 18, Khaki, bold: true);
        options.lookSens = FrontendUi.Slider(panel, "LookSensitivity", 300, 271, 360, 0.1f, 2f);
        var s = panel.AddComponent<SliderReadout>();
        s.slider = options.lookSens;
        s.label = Label(panel, "LookValue", 676, 260, 90, 40, "", 18, Brass, TextAnchor.MiddleRight, bold: true);

        Label(panel, "Note", 40, 170, 714, 40, "Kept on this device. SAVE applies them at once.", 16, Dim);
        Button(panel, "Back", 24, 24, 180, 52, "BACK", back);
        Button(panel, "Save", 574, 24, 196, 52, "SAVE", options.Save, ButtonAccent, 22);
        return panel;
    }
}
