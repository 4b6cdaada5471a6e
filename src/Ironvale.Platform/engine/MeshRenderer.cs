using System.Numerics;

namespace Ironvale.Platform.Engine;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>A primitive shape for the renderer: drawn centred at <see cref="offset"/> in the object's frame.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    /// <summary>Full extents in the object's frame (before the object's scale).</summary>
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    public Color color = Color.white;
    public bool castShadows = true;
    /// <summary>Drawn without lighting (muzzle flashes, tracers, UI-like markers).</summary>
    public bool unlit;
}
