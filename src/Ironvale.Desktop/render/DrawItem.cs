using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>One mesh draw: which unit mesh, its model matrix in raylib's frame and layout, colour and lighting.</summary>
public struct DrawItem
{
    public MeshKind Mesh;
    public Matrix4x4 Model;
    public Color Color;
    public bool Unlit;
    /// <summary>Distance from the camera to the item's centre, for drawing see-through items back to front.</summary>
    public float Distance;
}
