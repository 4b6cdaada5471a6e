using System.Numerics;
using Ironvale.Platform.Engine;

namespace Brennic.Ironvale;

/// <summary>Lets the demo camera look slowly around, so the scene does not sit still in the window.</summary>
public sealed class DemoCameraDrift : Behaviour
{
    public float yawAmplitude = 6f;
    public float pitchAmplitude = 1.5f;
    public float speed = 0.15f;
    private Quaternion baseRotation;

    protected override void Start() => baseRotation = transform.rotation;

    protected override void Update()
    {
        float t = Time.time * speed;
        transform.rotation = baseRotation * Rotation.Euler(MathF.Sin(t * 1.3f) * pitchAmplitude, MathF.Sin(t) * yawAmplitude, 0f);
    }
}
