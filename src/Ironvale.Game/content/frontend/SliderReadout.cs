using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>Shows a slider's value beside it, as a percentage or a plain number.</summary>
public sealed class SliderReadout : Behaviour
{
    public Slider? slider;
    public Text? label;
    public bool percent;

    protected override void Update()
    {
        if (slider == null || label == null) return;
        label.text = percent
            ? Math.Round(slider.value * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"
            : slider.value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
