namespace Brennic.Ironvale;

/// <summary>One named sway of the first-person view: amplitude per local axis and speed.</summary>
public sealed class CameraShakeData
{
    public string id = "";
    public Vector3 position;
    public float speed;
}
