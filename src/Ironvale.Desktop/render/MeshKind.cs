namespace Ironvale.Desktop;

/// <summary>The unit meshes the renderer keeps on the GPU; a capsule is drawn as a cylinder and two sphere caps.</summary>
public enum MeshKind { Cube, Sphere, Cylinder, Cone, Plane }
