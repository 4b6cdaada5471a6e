using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// Shows a bar's fill in the level itself: the renderer of the bar object is stretched to the fill
/// amount of the object's image, growing from the bar's left end.
/// </summary>
public class ProgressBarModel : Behaviour
{
    public Image? bar;
    public MeshRenderer? model;
    public float length = 2f;

    protected override void LateUpdate()
    {
        if (bar == null || model == null) return;
        float part = length * bar.fillAmount;
        model.size = model.size with { X = part };
        model.offset = model.offset with { X = (part - length) * 0.5f };
    }
}
