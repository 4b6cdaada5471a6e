namespace Ironvale.Platform.Engine;

public enum LightType { Directional, Point }

/// <summary>A light for the renderer. A directional light shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
}

/// <summary>Per-scene look: ambient light, sky and distance fog. Reset when a scene loads.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.35f, 0.35f, 0.4f);
    public Color skyColor = new(0.55f, 0.7f, 0.9f);
    public Color fogColor = new(0.6f, 0.7f, 0.85f);
    public bool fog = true;
    public float fogStartDistance = 40f;
    public float fogEndDistance = 180f;
}
