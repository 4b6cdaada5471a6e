using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Physics;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    public bool enabled = true;
}
