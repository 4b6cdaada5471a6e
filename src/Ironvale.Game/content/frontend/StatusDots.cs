using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>A waiting line whose dots count up, so the player sees that something is going on.</summary>
public sealed class StatusDots : Behaviour
{
    public Text? label;
    public string message = "";

    protected override void Update()
    {
        if (label != null) label.text = message + new string('.', 1 + (int)(Time.unscaledTime * 2f) % 3);
    }
}
