namespace Brennic.Ironvale;

/// <summary>A crosshair of the HUD by name; weapons name the one they show.</summary>
public sealed class CrosshairData
{
    public string name = "";
    public GameObject? crosshair;
}
