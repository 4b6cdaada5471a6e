using Ironvale.Platform.Engine;

namespace Brennic.Ironvale;

/// <summary>Removes its object a fixed time after it starts, for short-lived effects.</summary>
public class AutoDestroy : Behaviour
{
    /// <summary>Seconds of game time from the start to the destruction.</summary>
    public float lifeTime = 5f;

    protected override void Start() => Destroy(gameObject, lifeTime);
}
