using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>Shows a slider's value beside it, as a percentage or a plain number.</summary>
public sealed class SliderReadout : Behaviour
{
    public Slider? slider;
    public Text? label;
    public bool percent;
    /// <summary>How a plain number is written ("0.00", or "0°" for whole degrees).</summary>
    public string format = "0.00";

    protected override void Update()
    {
        if (slider == null || label == null) return;
        label.text = percent
            ? Math.Round(slider.value * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"
            : slider.value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }
}
