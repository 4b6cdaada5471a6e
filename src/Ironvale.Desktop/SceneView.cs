using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>
/// Turns a world seen through a camera into draw items: every active, enabled mesh renderer on a
/// layer the camera draws, inside the view frustum, with its model matrix already in raylib's frame.
/// Holds no GPU state, so it is tested without a window.
/// </summary>
public sealed class SceneView
{
    public readonly List<DrawItem> Opaque = new(512);
    public readonly List<DrawItem> Transparent = new(64);

    public int Considered { get; private set; }
    public int Culled { get; private set; }

    // Unit cylinders and cones span y from 0 to 1 in raylib's generators: centre them.
    private static readonly Matrix4x4 CentreOnY = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public void Build(World world, Camera camera)
    {
        Opaque.Clear();
        Transparent.Clear();
        Considered = 0;
        Culled = 0;
        var camPos = camera.transform.position;
        var camInv = Quaternion.Inverse(camera.transform.rotation);
        float tanY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * Rotation.Deg2Rad);
        float tanX = tanY * camera.aspect;
        // Sphere-against-side-plane tests need the radius stretched by the plane's slant.
        float slantX = MathF.Sqrt(1 + tanX * tanX), slantY = MathF.Sqrt(1 + tanY * tanY);
        var frustum = new Frustum(camPos, camInv, tanX, tanY, slantX, slantY, camera.nearClipPlane, camera.farClipPlane);

        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || !camera.Draws(r.gameObject.layer)) continue;
            var size = r.size;
            if (size.X == 0 && size.Y == 0 && size.Z == 0) continue;
            Considered++;
            var world4 = RaylibFrame.WorldMatrix(r.transform);
            var local = Matrix4x4.CreateTranslation(r.offset);
            switch (r.shape)
            {
                case PrimitiveShape.Capsule:
                    AddCapsule(r, size, local * world4, frustum);
                    break;
                case PrimitiveShape.Plane:
                    // A plane is flat: its thickness is not scaled, so a zero size.y still draws.
                    Add(r, MeshKind.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * local * world4, frustum);
                    break;
                case PrimitiveShape.Cylinder:
                    Add(r, MeshKind.Cylinder, CentreOnY * Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
                case PrimitiveShape.Cone:
                    Add(r, MeshKind.Cone, CentreOnY * Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
                case PrimitiveShape.Sphere:
                    Add(r, MeshKind.Sphere, Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
                default:
                    Add(r, MeshKind.Cube, Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
            }
        }
        if (Transparent.Count > 1) Transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    private void AddCapsule(MeshRenderer r, Vector3 size, Matrix4x4 frame, in Frustum frustum)
    {
        // Caps are half-ellipsoids as tall as the narrower of the two widths.
        float cap = MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f;
        float body = MathF.Abs(size.Y) - 2f * cap;
        if (body <= 0f)
        {
            Add(r, MeshKind.Sphere, Matrix4x4.CreateScale(size) * frame, frustum);
            return;
        }
        float half = body * 0.5f;
        var capScale = Matrix4x4.CreateScale(size.X, 2f * cap, size.Z);
        Add(r, MeshKind.Cylinder, CentreOnY * Matrix4x4.CreateScale(size.X, body, size.Z) * frame, frustum);
        Add(r, MeshKind.Sphere, capScale * Matrix4x4.CreateTranslation(0, half, 0) * frame, frustum);
        Add(r, MeshKind.Sphere, capScale * Matrix4x4.CreateTranslation(0, -half, 0) * frame, frustum);
    }

    private void Add(MeshRenderer r, MeshKind mesh, Matrix4x4 gameMatrix, in Frustum frustum)
    {
        // The unit meshes fit in a sphere of radius sqrt(3)/2 before scaling.
        var centre = new Vector3(gameMatrix.M41, gameMatrix.M42, gameMatrix.M43);
        float sx = new Vector3(gameMatrix.M11, gameMatrix.M12, gameMatrix.M13).LengthSquared();
        float sy = new Vector3(gameMatrix.M21, gameMatrix.M22, gameMatrix.M23).LengthSquared();
        float sz = new Vector3(gameMatrix.M31, gameMatrix.M32, gameMatrix.M33).LengthSquared();
        float radius = 0.5f * MathF.Sqrt(sx + sy + sz);
        if (!frustum.Sees(centre, radius, out float distance))
        {
            Culled++;
            return;
        }
        var item = new DrawItem
        {
            Mesh = mesh,
            Model = RaylibFrame.ModelToRaylib(gameMatrix),
            Color = r.color,
            Unlit = r.unlit,
            Distance = distance,
        };
        if (r.color.a < 0.999f) Transparent.Add(item);
        else Opaque.Add(item);
    }

    private readonly record struct Frustum(Vector3 Position, Quaternion Inverse, float TanX, float TanY,
        float SlantX, float SlantY, float Near, float Far)
    {
        public bool Sees(Vector3 centre, float radius, out float distance)
        {
            var offset = centre - Position;
            distance = offset.Length();
            var v = Vector3.Transform(offset, Inverse);
            if (v.Z + radius < Near || v.Z - radius > Far) return false;
            if (MathF.Abs(v.X) - radius * SlantX > v.Z * TanX) return false;
            if (MathF.Abs(v.Y) - radius * SlantY > v.Z * TanY) return false;
            return true;
        }
    }
}
