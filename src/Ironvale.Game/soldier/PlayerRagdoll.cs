namespace Brennic.Ironvale;

/// <summary>The body left where a soldier died: it topples over and lies until it is removed.</summary>
public class PlayerRagdoll : Behaviour
{
    /// <summary>Seconds the fall takes.</summary>
    public float fallTime = 0.6f;

    /// <summary>Which way it falls, degrees about its own x axis (positive: backwards).</summary>
    public float fallAngle = -90f;

    private float fallen;
    private Quaternion upright;

    public void Init(InitData initData) { }

    protected override void Start() => upright = transform.rotation;

    protected override void FixedUpdate()
    {
        if (fallen >= fallTime) return;
        fallen = MathF.Min(fallTime, fallen + Time.fixedDeltaTime);
        float t = fallTime > 0f ? fallen / fallTime : 1f;
        transform.rotation = upright * Rotation.Euler(fallAngle * t * t, 0f, 0f);
    }

    public bool IsLying => fallen >= fallTime;
}
